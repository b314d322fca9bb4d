using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// Signs a server copy's "files.txt" with the publisher's private key: ECDSA P-256 over SHA-256
/// of the manifest's bytes, written as "files.txt.sig" (base64 of the 64-byte r‖s form), which
/// the host checks against the public key of its "ManifestPublicKey" setting. The private key
/// is a PKCS#8 PEM file readable by its owner only; its public key sits beside it as ".pub"
/// (base64 of the SubjectPublicKeyInfo, the setting's value).
/// </summary>
public sealed class ManifestSigner : IDisposable
{
    public const string SignatureName = ContentLayout.ManifestName + ".sig";

    private readonly ECDsa key;

    private ManifestSigner(ECDsa key, string publicKey)
    {
        this.key = key;
        PublicKey = publicKey;
    }

    /// <summary>The public key, as the host's setting takes it.</summary>
    public string PublicKey { get; }

    /// <summary>Where the public key of the private key at <paramref name="privateKeyPath"/> is kept.</summary>
    public static string PublicKeyPath(string privateKeyPath) => Path.ChangeExtension(privateKeyPath, ".pub");

    /// <summary>
    /// The signer of the key at <paramref name="privateKeyPath"/>; when there is no file there
    /// and <paramref name="create"/> holds, a new key pair is made first (the dev back-end's,
    /// made at build time beside the program). An existing key is never replaced.
    /// </summary>
    public static ManifestSigner Open(string privateKeyPath, bool create)
    {
        var key = ECDsa.Create();
        try
        {
            if (File.Exists(privateKeyPath))
            {
                key.ImportFromPem(File.ReadAllText(privateKeyPath));
                if (key.KeySize != 256)
                {
                    throw new InvalidDataException($"{privateKeyPath} holds no P-256 key");
                }
            }
            else if (create)
            {
                key.GenerateKey(ECCurve.NamedCurves.nistP256);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }

                using (var writer = new StreamWriter(privateKeyPath, options))
                {
                    writer.Write(key.ExportPkcs8PrivateKeyPem());
                }
            }
            else
            {
                throw new InvalidDataException($"no signing key at {privateKeyPath}");
            }
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new InvalidDataException($"{privateKeyPath} holds no usable private key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }

        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        File.WriteAllText(PublicKeyPath(privateKeyPath), publicKey + "\n");
        return new ManifestSigner(key, publicKey);
    }

    /// <summary>Writes the signature of <paramref name="folder"/>'s "files.txt" beside it (written beside and renamed in).</summary>
    public void Sign(string folder)
    {
        var manifest = File.ReadAllBytes(Path.Combine(folder, ContentLayout.ManifestName));
        var signature = key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var path = Path.Combine(folder, SignatureName);
        File.WriteAllText(path + ".tmp", Convert.ToBase64String(signature) + "\n");
        File.Move(path + ".tmp", path, overwrite: true);
    }

    public void Dispose() => key.Dispose();
}
