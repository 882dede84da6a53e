namespace Veluna.AppCore.SaveData;

/// <summary>Symmetric cipher keyed by a password text and a salt text; the key is derived on every call.</summary>
public interface IEncryptor
{
    string Encrypt(string message, string key, string salt);

    byte[] EncryptBin(byte[] message, string key, string salt);

    string Decrypt(string crypt, string key, string salt);

    byte[] DecryptBin(byte[] crypt, string key, string salt);
}
