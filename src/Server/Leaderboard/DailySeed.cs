using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// One seed per UTC day: HMAC-SHA256 of the date ("yyyy-MM-dd") under the server's key, its first
/// four bytes as a little-endian 32-bit integer, and 1 in the one case where that is 0 (the
/// client treats 0 as "no seed"). Without the key nobody can learn tomorrow's mazes today.
/// </summary>
public sealed class DailySeed
{
    readonly byte[] key;

    public DailySeed(byte[] key) => this.key = key;

    public int For(DateOnly day)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), mac);
        var seed = BinaryPrimitives.ReadInt32LittleEndian(mac);
        return seed == 0 ? 1 : seed;
    }

    /// <summary>
    /// The key from QUORBIT_SERVER_SEED_KEY (any text of at least 16 characters), else from the key
    /// file, else a new random key written to the key file (readable by its owner only), so a
    /// restart keeps the day's seed. Several instances share a key through the variable or one file.
    /// </summary>
    public static DailySeed Load(string keyFile, string? fromEnvironment)
    {
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            if (fromEnvironment.Length < 16)
                throw new StartupException($"{ServerHosting.SeedKeyVariable} must hold at least 16 characters");
            return new DailySeed(Encoding.UTF8.GetBytes(fromEnvironment));
        }
        try
        {
            if (!File.Exists(keyFile))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
                var temp = keyFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexString(RandomNumberGenerator.GetBytes(32))));
                    stream.Flush(true);
                }
                try
                {
                    // Two instances starting on one folder: the first key written wins, the other reads it.
                    File.Move(temp, keyFile, overwrite: false);
                }
                catch (IOException) when (File.Exists(keyFile))
                {
                    File.Delete(temp);
                }
            }
            var text = File.ReadAllText(keyFile).Trim();
            if (text.Length < 16) throw new StartupException($"the seed key file {keyFile} holds fewer than 16 characters");
            return new DailySeed(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read or create the seed key file {keyFile}: {e.Message}", e);
        }
    }
}
