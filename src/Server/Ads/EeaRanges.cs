using System.Net;
using System.Net.Sockets;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Ads;

/// <summary>
/// Whether a client address lies in the European Economic Area, from a list of address ranges.
/// Without a list the location is unknown, and an unknown location is answered as "in the area":
/// consent is then asked for, which is never wrong.
/// </summary>
public sealed class EeaRanges
{
    readonly List<(byte[] Network, int PrefixBits)> ranges = new();

    public bool HasList { get; }

    EeaRanges(bool hasList) { HasList = hasList; }

    public static EeaRanges None { get; } = new(false);

    public static EeaRanges Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"--ads-eea-ranges: cannot read {path}: {e.Message}");
        }
        var list = new EeaRanges(true);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (!TryParse(line, out var range))
                throw new SettingsException($"--ads-eea-ranges: line {i + 1} of {path} is not an address range like 192.0.2.0/24: '{line}'");
            list.ranges.Add(range);
        }
        return list;
    }

    /// <summary>True in the area or when unknown; false only for an address the list places outside.</summary>
    public bool InAreaOrUnknown(IPAddress? address)
    {
        if (!HasList || address == null) return true;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        foreach (var (network, bits) in ranges)
            if (network.Length == bytes.Length && Matches(bytes, network, bits)) return true;
        return false;
    }

    static bool Matches(byte[] address, byte[] network, int bits)
    {
        for (int i = 0; i < network.Length && bits > 0; i++, bits -= 8)
        {
            int mask = bits >= 8 ? 0xFF : (0xFF << (8 - bits)) & 0xFF;
            if ((address[i] & mask) != (network[i] & mask)) return false;
        }
        return true;
    }

    static bool TryParse(string text, out (byte[] Network, int PrefixBits) range)
    {
        range = default;
        var parts = text.Split('/');
        if (parts.Length > 2 || !IPAddress.TryParse(parts[0], out var ip)) return false;
        int max = ip.AddressFamily == AddressFamily.InterNetwork ? 32 : 128;
        int bits = max;
        if (parts.Length == 2 && (!int.TryParse(parts[1], out bits) || bits < 0 || bits > max)) return false;
        range = (ip.GetAddressBytes(), bits);
        return true;
    }
}
