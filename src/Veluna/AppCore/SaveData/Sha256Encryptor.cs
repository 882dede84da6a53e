/*
 * Turns save text or bytes into ciphertext and back. Encrypt and Decrypt only convert at the
 * edges, UTF-8 for the text and Base64 for the ciphertext, and leave the work to EncryptBin and
 * DecryptBin. Those derive the key from password and salt, configure a new Aes through CreateAes
 * and transform the whole input in one step. The only state is the IV text, checked once in the
 * constructor, so data can be read back only with the same IV, password and salt.
 */
using System.Security.Cryptography;
using System.Text;

namespace Veluna.AppCore.SaveData;

/// <summary>
/// AES-256-CBC with PKCS#7 padding. The key is password + salt hashed three times with SHA-256 and the IV is fixed
/// by configuration; files written on devices depend on both, so neither may change.
/// </summary>
public sealed class Sha256Encryptor : IEncryptor
{
    public const int KeySize = 256;
    public const int BlockSize = 128;
    public const int NumStretch = 3;

    private readonly string _iv;

    public Sha256Encryptor(string iv)
    {
        ArgumentNullException.ThrowIfNull(iv);
        // Counts bytes, not characters: 128 / 8 = 16, so 16 ASCII characters pass, while 16 kana
        // take 48 bytes and are refused.
        if (Encoding.UTF8.GetByteCount(iv) != BlockSize / 8)
        {
            throw new ArgumentException("The IV text must be 16 bytes in UTF-8.", nameof(iv));
        }

        _iv = iv;
    }

    public string Encrypt(string message, string key, string salt) =>
        Convert.ToBase64String(EncryptBin(Encoding.UTF8.GetBytes(message), key, salt));

    public byte[] EncryptBin(byte[] message, string key, string salt)
    {
        using var aes = CreateAes(CreateKeyBytes(key, salt));
        using var transform = aes.CreateEncryptor();
        // Padding adds 1 to 16 bytes, so a 16-byte message gives 32 bytes and an empty one gives
        // 16.
        return transform.TransformFinalBlock(message, 0, message.Length);
    }

    public string Decrypt(string crypt, string key, string salt) =>
        Encoding.UTF8.GetString(DecryptBin(Convert.FromBase64String(crypt), key, salt));

    public byte[] DecryptBin(byte[] crypt, string key, string salt)
    {
        using var aes = CreateAes(CreateKeyBytes(key, salt));
        using var transform = aes.CreateDecryptor();
        return transform.TransformFinalBlock(crypt, 0, crypt.Length);
    }

    public static byte[] CreateKeyBytes(string password, string salt)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(password + salt);
        // The first round hashes the text and the later ones the previous digest; the result is 32
        // bytes, which fits the 256-bit key.
        for (int i = 0; i < NumStretch; i++)
        {
            bytes = EncodeHash(bytes);
        }

        return bytes;
    }

    public static byte[] EncodeHash(byte[] bytes) => SHA256.HashData(bytes);

    public Aes CreateAes(byte[] keyBytes)
    {
        var aes = Aes.Create();
        // The size is set before the key, because assigning KeySize discards a key already held.
        aes.KeySize = KeySize;
        aes.BlockSize = BlockSize;
        aes.Mode = CipherMode.CBC;
        aes.IV = Encoding.UTF8.GetBytes(_iv);
        aes.Key = keyBytes;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }
}
