/*
 * Builds a signed server folder, alters it in one of several ways, runs the update to its end and
 * looks at what was fetched, stored and executed. Each script version sets the global Started to
 * its own word, so reading that global afterwards tells which script ran, if any did. The
 * publisher's key pair is made first, because the world takes the public key as a setting. A
 * second test checks which values that setting accepts.
 */
using ContentBuilder;
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>
/// The server manifest under a publisher's key, against what someone answering in the server's
/// place could send: their own manifest and scripts, a manifest without or with another's
/// signature, or the signed manifest with a changed file. Each is refused and none of it runs.
/// </summary>
public sealed class ManifestSignatureTests : IDisposable
{
    private readonly string keys = Directory.CreateTempSubdirectory("ostrel-keys-").FullName;
    private readonly ManifestSigner publisher;
    private readonly UpdateWorld world;

    public ManifestSignatureTests()
    {
        // The key file does not exist yet, so it is created in a temporary folder of this test.
        // The world must come second, as it needs the public half.
        publisher = ManifestSigner.Open(Path.Combine(keys, "publisher.pem"), create: true);
        world = new UpdateWorld((ManifestSignature.PublicKeySetting, publisher.PublicKey));
    }

    public enum Tampering
    {
        None,
        ManifestAndScript,
        SignatureMissing,
        SignedByAnother,
        ScriptOnly,
    }

    public void Dispose()
    {
        world.Dispose();
        publisher.Dispose();
        Directory.Delete(keys, recursive: true);
    }

    [Theory]
    [InlineData(Tampering.None)]
    [InlineData(Tampering.ManifestAndScript)]
    [InlineData(Tampering.SignatureMissing)]
    [InlineData(Tampering.SignedByAnother)]
    [InlineData(Tampering.ScriptOnly)]
    public void OnlyTheManifestThePublisherSignedAndTheFilesItListsAreTakenAndRun(Tampering tampering)
    {
        // The packaged script says "packaged" and the server's overlay says "updated", so a
        // successful update can be told from a start with the old files.
        var content = ScriptContent("content", "updated");
        ContentLayout.BuildPackaged(content, world.PackagedFolder, minimum: false);
        ContentLayout.BuildServer(content, world.ServerFolder, publisher);
        var signature = Path.Combine(world.ServerFolder, ManifestSigner.SignatureName);
        var manifest = Path.Combine(world.ServerFolder, ContentLayout.ManifestName);
        var script = Path.Combine(world.ServerFolder, "lua", "lua.bundle");
        var evil = Path.Combine(world.ServerFolder, "..", "evil");
        // Built in the same way but with another script and no signer, so its manifest is
        // consistent with its own bundle and only the signature can give it away.
        ContentLayout.BuildServer(ScriptContent("evil-content", "evil"), evil);
        switch (tampering)
        {
            // The publisher's signature file stays in place, but it belongs to the manifest that
            // was just overwritten.
            case Tampering.ManifestAndScript:
                File.Copy(Path.Combine(evil, ContentLayout.ManifestName), manifest, overwrite: true);
                File.Copy(Path.Combine(evil, "lua", "lua.bundle"), script, overwrite: true);
                break;
            case Tampering.SignatureMissing:
                File.Delete(signature);
                break;
            case Tampering.SignedByAnother:
                // The manifest is unchanged and the new signature fits it, but it was made with a
                // different key from the one in the settings.
                using (var other = ManifestSigner.Open(Path.Combine(keys, "other.pem"), create: true))
                {
                    other.Sign(world.ServerFolder);
                }

                break;
            case Tampering.ScriptOnly:
                File.Copy(Path.Combine(evil, "lua", "lua.bundle"), script, overwrite: true);
                break;
        }

        world.Start();
        world.RunToEnd();

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // A refused update may end before the script state exists, so that is checked first. An
        // unset global also gives null, and both mean that no script ran.
        var ran = lua.lua is null ? null : lua.DoString("return Started")?[0];
        switch (tampering)
        {
            case Tampering.None:
                Assert.True(GameManager.initialize);
                Assert.Equal("updated", ran);
                break;
            case Tampering.ScriptOnly:
                // The manifest holds, so the file is fetched, but bytes that are not the listed ones never count.
                Assert.True(world.Game.updateFailed);
                // The server sends the same wrong bytes each time, so every permitted attempt is
                // used up before the update stops.
                Assert.Equal(GameManager.VerifyAttempts, world.Fetches("lua/lua.bundle"));
                Assert.Equal("更新失败!>>lua/lua.bundle", world.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Last());
                Assert.False(File.Exists(Path.Combine(world.DataFolder, "lua", "lua.bundle")));
                Assert.False(GameManager.initialize);
                Assert.Null(ran);
                break;
            // The three remaining cases fail at the manifest itself, before its list is used. That
            // is why the bundle has zero fetches here, unlike in the case above, and why the
            // server manifest is not kept on disk.
            default:
                Assert.True(world.Game.updateFailed);
                Assert.Equal("更新失败!>>files.txt", world.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Last());
                Assert.True(world.Log.ContainsPrefix(LogLevel.Error, "GameManager: the server manifest is refused: "));
                Assert.Equal(0, world.Fetches("lua/lua.bundle"));
                Assert.False(File.Exists(Path.Combine(world.DataFolder, GameManager.ServerManifestName)));
                Assert.False(File.Exists(Path.Combine(world.DataFolder, "lua", "lua.bundle")));
                Assert.False(GameManager.initialize);
                Assert.Null(ran);
                break;
        }
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("not base64!", false)]
    [InlineData("AAAA", false)]
    public void TheKeySettingTakesEmptyOrAP256PublicKey(string value, bool accepted)
    {
        Assert.Equal(accepted, ManifestSignature.Rule.Accepts(value));
        Assert.True(ManifestSignature.Rule.Accepts(publisher.PublicKey));
        // An RSA key in the same encoding is a well-formed public key, so its refusal shows that
        // the rule checks the kind of key and not just the format. "AAAA" covers the step before:
        // valid base64 that holds no key.
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        Assert.False(ManifestSignature.Rule.Accepts(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())));
    }

    /// <summary>A content folder whose one script bundle's "Main" sets the global Started to <paramref name="started"/>, in its update overlay.</summary>
    private string ScriptContent(string name, string started)
    {
        var content = Path.Combine(world.ServerFolder, "..", name);
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        Directory.CreateDirectory(Path.Combine(content, "update", "lua"));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}]}""");
        File.WriteAllText(Path.Combine(content, "lua", "Main.lua"), "function Main() Started = 'packaged' end");
        // The overlay file has the same relative path as the packaged one, so it takes its place
        // in the server build while the packaged build keeps the first text.
        File.WriteAllText(Path.Combine(content, "update", "lua", "Main.lua"), $"function Main() Started = '{started}' end");
        return content;
    }
}
