using System.Security.Cryptography;

namespace Norvale;

/// <summary>
/// Detached signatures of the update lists. A patch carries scripts, which are code, and the MD5s of a list
/// only prove that the files match the list, not who wrote the list; so every list the host trusts (the
/// "files.txt" of a patch and the address reply that points at it) comes with a signature file beside it,
/// NAME + ".sig", made with the publisher's private key. The game ships the public key
/// ("settings/update.pub" of its game folder, never the writable data folder, which patches fill).
///
/// The algorithm is ECDSA over P-256 with SHA-256, from .NET: private keys are PKCS#8 PEM, public keys
/// SubjectPublicKeyInfo PEM, signatures DER (RFC 3279), so `openssl dgst -sha256 -verify update.pub
/// -signature files.txt.sig files.txt` checks them too.
/// </summary>
public static class UpdateSignature
{
    public const string PublicKeyFile = "update.pub";
    public const string PrivateKeyFile = "update.key";
    public const string Suffix = ".sig";

    /// <summary>A DER signature of P-256 is at most 72 bytes; anything much longer is not one.</summary>
    public const int MaxSignatureBytes = 512;

    /// <summary>A PEM key file is a few hundred bytes; a longer one is refused before it is parsed.</summary>
    private const int MaxKeyFileBytes = 16 * 1024;

    /// <summary>The key update lists must be signed with; null when the game ships none.</summary>
    public static ECDsa? TrustedKey { get; private set; }

    /// <summary>Where <see cref="TrustedKey"/> came from, for messages ("" when there is none).</summary>
    public static string TrustedKeySource { get; private set; } = "";

    /// <summary>
    /// Development only: accept lists that come without a signature (a signature that is present must still
    /// match). Every update check then warns.
    /// </summary>
    public static bool AllowUnsigned { get; set; }

    /// <summary>Trusts <paramref name="publicKeyPem"/> (null trusts no key); <paramref name="source"/> names it in messages.</summary>
    public static void Trust(string? publicKeyPem, string source)
    {
        TrustedKey = publicKeyPem is null ? null : ParsePublicKey(publicKeyPem, source);
        TrustedKeySource = publicKeyPem is null ? "" : source;
    }

    /// <summary>Trusts the public key in <paramref name="path"/>, or none when the file does not exist.</summary>
    public static void TrustFile(string path)
    {
        if (!File.Exists(path))
        {
            Trust(null, "");
            return;
        }
        Trust(ReadKeyFile(path), path);
    }

    /// <summary>Makes a new key pair: (PKCS#8 PEM of the private key, SubjectPublicKeyInfo PEM of the public key).</summary>
    public static (string PrivatePem, string PublicPem) Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public key PEM of a private key PEM.</summary>
    public static string PublicOf(string privatePem, string source)
    {
        using var key = ParsePrivateKey(privatePem, source);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    public static ECDsa ParsePrivateKey(string pem, string source)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (!HasPrivatePart(key)) throw new InvalidDataException($"{source} holds a public key; signing needs the private key ({PrivateKeyFile})");
            CheckCurve(key, source);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{source} is not an ECDSA P-256 private key in PEM form: {e.Message}");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static ECDsa ParsePublicKey(string pem, string source)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            CheckCurve(key, source);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{source} is not an ECDSA P-256 public key in PEM form: {e.Message}");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The text of a key file, refusing one too big to be a key.</summary>
    public static string ReadKeyFile(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxKeyFileBytes) throw new InvalidDataException($"{path} has {info.Length} bytes, too many for a key file");
        return File.ReadAllText(path);
    }

    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> data) =>
        key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>Why <paramref name="signature"/> is not a signature of <paramref name="data"/> by <paramref name="key"/>, or null when it is.</summary>
    public static string? Problem(ECDsa key, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (signature.Length == 0) return "the signature file is empty";
        if (signature.Length > MaxSignatureBytes) return $"the signature file has {signature.Length} bytes, more than a signature";
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
                ? null
                : "the signature does not match the update key (signed with another key, or the list was changed)";
        }
        catch (CryptographicException)
        {
            return "the signature file is malformed (not a DER ECDSA signature)";
        }
    }

    /// <summary>The address of the signature of the list at <paramref name="url"/>: its path + ".sig", the query kept.</summary>
    public static string SignatureUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var builder = new UriBuilder(uri) { Fragment = "" };
            builder.Path += Suffix;
            return builder.Uri.AbsoluteUri;
        }
        return url + Suffix;
    }

    private static bool HasPrivatePart(ECDsa key)
    {
        try { return key.ExportParameters(includePrivateParameters: true).D is not null; }
        catch (CryptographicException) { return false; }
    }

    private static void CheckCurve(ECDsa key, string source)
    {
        var curve = key.ExportParameters(includePrivateParameters: false).Curve;
        if (!curve.IsNamed || curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new InvalidDataException($"{source} is not a P-256 key (curve {curve.Oid.FriendlyName ?? curve.Oid.Value})");
    }
}
