using System.Security.Cryptography;
using System.Text;

namespace Engine.Store;

/// <summary>
/// The local store's signing key. The setting (`Store:Key`) wins; without it the key is a file of 256
/// random bits in the data folder, made at the first start by whichever side (game or in-process
/// service) asks first, and read by the other. No key is built into the program.
/// </summary>
public static class StoreKeys
{
    public const string FileName = "store.key";

    /// <summary>The key from the setting text, else from (or newly into) <paramref name="folder"/>.</summary>
    public static byte[] Resolve(string? setting, string folder) =>
        string.IsNullOrEmpty(setting) ? LoadOrCreate(folder) : Encoding.UTF8.GetBytes(setting);

    public static byte[] LoadOrCreate(string folder)
    {
        string path = Path.Combine(folder, FileName);
        for (int attempt = 0; ; attempt++)
        {
            if (File.Exists(path) && TryRead(path, out var key)) return key;
            Directory.CreateDirectory(folder);
            string tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllText(tmp, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try
            {
                // never overwrite: when the other side made one first, theirs is the key
                File.Move(tmp, path, overwrite: attempt > 0 && !TryRead(path, out _));
            }
            catch (IOException)
            {
                File.Delete(tmp);
                if (attempt > 2) throw;
            }
        }
    }

    static bool TryRead(string path, out byte[] key)
    {
        key = [];
        try
        {
            key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return key.Length >= 16;
        }
        catch (Exception e) when (e is IOException or FormatException) { return false; }
    }

    /// <summary>The key setting from the command line (`--Store:Key=`) or the environment (`QUILLFEN_Store__Key`).</summary>
    public static string? Setting() => StoreSettings.Read("Key");
}
