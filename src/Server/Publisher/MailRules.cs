namespace Quorbit.Server.Publisher;

/// <summary>What the relay accepts in a mail's addresses and texts.</summary>
public static class MailRules
{
    public const int MaxAddressLength = 254;
    public const int MaxSubjectLength = 200;
    public const int MaxMessageLength = 10000;
    public const int MaxDeviceLength = 2000;

    /// <summary>
    /// Exactly one plain address: a local part of letters, digits and the usual marks, one '@',
    /// a domain of dot-separated labels. No spaces, control characters, commas, angle brackets or
    /// anything else that could add a recipient or a header.
    /// </summary>
    public static bool IsSingleAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxAddressLength) return false;
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        var local = address[..at];
        if (local.Length > 64 || local.StartsWith('.') || local.EndsWith('.') || local.Contains("..")) return false;
        foreach (char c in local)
            if (!(char.IsAsciiLetterOrDigit(c) || ".!#$'*+-=^_`{|}~".Contains(c))) return false;
        var labels = address[(at + 1)..].Split('.');
        if (labels.Length < 2) return false;
        foreach (var label in labels)
        {
            if (label.Length == 0 || label.Length > 63 || label.StartsWith('-') || label.EndsWith('-')) return false;
            foreach (char c in label)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }

    /// <summary>One line of text: no control characters at all.</summary>
    public static bool IsOneLine(string text) => !text.Any(char.IsControl);

    /// <summary>Text of several lines: no control characters but line breaks and tabs.</summary>
    public static bool IsPlainText(string text) => !text.Any(c => char.IsControl(c) && c is not ('\r' or '\n' or '\t'));
}
