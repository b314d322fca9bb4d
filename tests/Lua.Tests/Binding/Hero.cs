/*
 * Answers each call with a value that tells which overload ran and what it was given, such as "int
 * 3" or "one 0.5", so the tests can read the binder's choice from the result. LevelUp, Merge and
 * Shout run the handlers that scripts set, and work without one too. Created is static and thus
 * shared by all heroes.
 */
namespace Lua.Tests.Binding;

/// <summary>A class that shows every binding rule: overloads, reference parameters, 64-bit members, delegates, events, statics.</summary>
public sealed class Hero : Creature
{
    public Hero()
    {
    }

    public Hero(string name, int level)
    {
        Name = name;
        Level = level;
    }

    public static int Created { get; set; }

    public const int MaxLevel = 99;

    public int Level;

    public float Speed;

    public ulong PolygonRef;

    public long Gold { get; set; }

    public Mood Mood { get; set; }

    public Action<int>? OnLevel { get; set; }

    public Func<int, int, int>? Combine;

    public event Action<string>? Shouted;

    /// <summary>
    /// Created is raised first, so with 10 before the call the new hero has 11 in Gold.
    /// </summary>
    public static Hero Spawn(string name) => new(name, 1) { Gold = ++Created };

    public override string Describe() => $"hero {Name} level {Level}";

    public string Add(int a, int b) => "int " + (a + b);

    public string Add(string a, string b) => "string " + a + b;

    public string Add(double a) => "one " + a;

    public string Greet(Hero other, string greeting = "hello") => greeting + " " + other.Name;

    /// <summary>
    /// The cast drops the fraction: a power of 30.9 takes 30. Health of exactly 0 counts as "down"
    /// and gives false.
    /// </summary>
    public bool TryHit(float power, ref int health, out string message)
    {
        health -= (int)power;
        message = health <= 0 ? "down" : "hurt";
        return health > 0;
    }

    /// <summary>
    /// The level rises before the handler runs, so the handler gets the new one.
    /// </summary>
    public void LevelUp()
    {
        Level++;
        OnLevel?.Invoke(Level);
    }

    /// <summary>
    /// Gives -1 when no Combine is set.
    /// </summary>
    public int Merge(int a, int b) => Combine?.Invoke(a, b) ?? -1;

    public void Shout(string text) => Shouted?.Invoke(text);

    public void Fail() => throw new InvalidOperationException("hero failed");

    public string Nine(int a, int b, int c, int d, int e, int f, int g, string h, string i) => $"{a + b + c + d + e + f + g}{h}{i}";

    public static double Sum3(double a, double b, double c, string label) => label.Length + a + b + c;
}
