/*
 * Builds the object tree that Main expects and assigns its public fields by hand, as a scene file
 * would otherwise do. The names and nesting of the children matter wherever Main looks them up by
 * path, so they should change together with it.
 */
using Engine;
using Engine.UI;
using Ostrel;

namespace Boot.Tests;

/// <summary>The entry component with the scene objects it is wired to, built in code.</summary>
public static class StartScene
{
    public static Main CreateEntry()
    {
        var root = new SceneObject("Main");
        var netSwitch = Child(root, "NetSwitch");
        Child(netSwitch, "Lan").AddComponent<Button>();
        Child(netSwitch, "Public").AddComponent<Button>();
        var messageBox = Child(root, "MessageBox");
        var parent = Child(messageBox, "parent");
        Child(parent, "Text").AddComponent<Text>();
        Child(parent, "Button").AddComponent<Button>();
        Child(parent, "Button_confirm").AddComponent<Button>();
        Child(parent, "Button_cancel").AddComponent<Button>();
        // Hidden from the start, so a test that finds the dialog active knows it was opened later.
        messageBox.SetActive(false);

        var main = root.AddComponent<Main>();
        main.netSwitch = netSwitch;
        main.qaObj = Child(root, "Qa");
        main.normalObj = Child(root, "Normal");
        main.testObj = Child(root, "Test");
        main.swObj = Child(root, "Sw");
        main.messageBoxObj = messageBox;
        return main;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }
}
