using System.Security.Cryptography;

namespace Ostrel;

/// <summary>
/// The publisher's signature over the server manifest: ECDSA P-256 with SHA-256 over the exact
/// bytes of "files.txt", published beside it as "files.txt.sig" (the 64-byte r‖s signature in
/// base64). Since every file the update fetches must match the MD5 the manifest gives it, a
/// manifest that verifies under the publisher's key vouches for every file it lists; one that
/// does not is refused before anything it names is fetched or run.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Setting: the publisher's public key (base64 of its SubjectPublicKeyInfo); empty or unset means manifests are not checked.</summary>
    public const string PublicKeySetting = "ManifestPublicKey";

    public const string SignatureName = GameManager.FilesName + ".sig";

    /// <summary>The setting's rule: empty, or a P-256 public key.</summary>
    public static SettingRule Rule { get; } = new(
        PublicKeySetting,
        "empty, or an ECDSA P-256 public key as base64 of its SubjectPublicKeyInfo (the \".pub\" file the content builder writes)",
        value => value.Trim().Length == 0 || TryParsePublicKey(value, out _));

    /// <summary>The key <paramref name="text"/> holds, when it is a P-256 public key in base64 SubjectPublicKeyInfo form.</summary>
    public static bool TryParsePublicKey(string text, out ECDsa? key)
    {
        ArgumentNullException.ThrowIfNull(text);
        key = null;
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text.Trim(), bytes, out var length))
        {
            return false;
        }

        var candidate = ECDsa.Create();
        try
        {
            candidate.ImportSubjectPublicKeyInfo(bytes.AsSpan(0, length), out var read);
            if (read != length || candidate.KeySize != 256 || candidate.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                candidate.Dispose();
                return false;
            }
        }
        catch (CryptographicException)
        {
            candidate.Dispose();
            return false;
        }

        key = candidate;
        return true;
    }

    /// <summary>Whether <paramref name="signatureText"/> (the ".sig" file's text) is the key's signature of <paramref name="manifest"/>.</summary>
    public static bool Verify(ECDsa key, ReadOnlySpan<byte> manifest, string signatureText)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(signatureText);
        Span<byte> signature = stackalloc byte[64];
        return Convert.TryFromBase64String(signatureText.Trim(), signature, out var length)
            && length == signature.Length
            && key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
