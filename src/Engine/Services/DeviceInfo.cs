/*
 * Describes the running application and its machine through one interface, reached through the
 * replaceable static Device.Current. The desktop implementation fixes names and versions when
 * constructed, but works out language, model and operating system only on first read and then
 * keeps them. Its language comes from Locale, which looks at environment variables first and the
 * Windows user locale last. Its unique id comes from InstallId, which reads the preferences and
 * may write them. Graphics fields stay empty or 0 until a rendering backend fills them in on the
 * current instance.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorbit.Engine;

/// <summary>
/// DesktopDeviceInfo reports only Linux, Windows, MacOS or Unknown; the mobile values have to come
/// from another IDeviceInfo, such as a TestDeviceInfo set to one.
/// </summary>
public enum DevicePlatform { Unknown, Linux, Windows, MacOS, Android, IPhone }

/// <summary>What the application knows about itself and the machine it runs on.</summary>
public interface IDeviceInfo
{
    string ApplicationIdentifier { get; }
    string ProductName { get; }
    string CompanyName { get; }
    string Version { get; }
    DevicePlatform Platform { get; }
    /// <summary>The English name of the user's language ("English", "German"), or "Unknown".</summary>
    string SystemLanguage { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    int SystemMemoryMB { get; }
    /// <summary>Set by the rendering backend once it knows the device.</summary>
    string GraphicsDevice { get; set; }
    /// <summary>Set by the rendering backend; 0 when unknown.</summary>
    int GraphicsMemoryMB { get; set; }
    string EngineName { get; }
    string EngineVersion { get; }
    /// <summary>A random id of this installation (32 hex digits), never derived from the hardware.</summary>
    string UniqueIdentifier { get; }
}

/// <summary>The device information the application uses; tests replace it.</summary>
public static class Device
{
    /// <summary>
    /// Replacing the instance drops whatever graphics values were set on the old one, and code that
    /// kept the old reference goes on reading it.
    /// </summary>
    public static IDeviceInfo Current { get; set; } = new DesktopDeviceInfo();
}

/// <summary>
/// The random id of this installation, created the first time it is asked for and kept in the
/// preferences (written at once, since it is handed to servers). Deleting the preferences makes a new one.
/// </summary>
public static class InstallId
{
    /// <summary>
    /// Existing installations have their id stored under this key, so a changed key gives each of
    /// them a new id.
    /// </summary>
    public const string PrefsKey = "quorbit_install_id";

    public static string Get()
    {
        var id = Prefs.GetString(PrefsKey, "");
        // The stored text must be exactly what ToString("N") writes. Parsing alone also accepts
        // upper-case digits, so the comparison rejects such a variant, and a missing, malformed or
        // empty Guid is likewise replaced by a new id.
        if (Guid.TryParseExact(id, "N", out var parsed) && parsed != Guid.Empty && id == parsed.ToString("N")) return id;
        id = Guid.NewGuid().ToString("N");
        Prefs.SetString(PrefsKey, id);
        Prefs.Save();
        return id;
    }
}

/// <summary>Device information of a desktop computer.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    /// <summary>
    /// The three lazy values are computed at most once per instance, so a LANG changed after the
    /// first read of SystemLanguage has no effect.
    /// </summary>
    readonly Lazy<string> language = new(() => Locale.LanguageName(Environment.GetEnvironmentVariable, WindowsLocaleName));
    readonly Lazy<string> model = new(ReadDeviceModel);
    readonly Lazy<string> operatingSystem = new(DescribeOperatingSystem);

    public DesktopDeviceInfo(string applicationIdentifier = "com.corvane.quorbit", string productName = "Quorbit",
        string companyName = "Corvane", string? version = null)
    {
        ApplicationIdentifier = applicationIdentifier;
        ProductName = productName;
        CompanyName = companyName;
        // An explicit version wins, then that of the entry assembly. GetEntryAssembly can return
        // null, which InformationalVersion passes through as null, leaving "1.0.0".
        Version = version ?? InformationalVersion(Assembly.GetEntryAssembly()) ?? "1.0.0";
        // Taken from the assembly that holds Scene, so it can differ from the application's own
        // version.
        EngineVersion = InformationalVersion(typeof(Scene).Assembly) ?? "1.0.0";
    }

    public string ApplicationIdentifier { get; }
    public string ProductName { get; }
    public string CompanyName { get; }
    public string Version { get; }
    /// <summary>
    /// The System prefix is needed here because this class has a string property called
    /// OperatingSystem that would otherwise be found first.
    /// </summary>
    public DevicePlatform Platform =>
        System.OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : System.OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : System.OperatingSystem.IsLinux() ? DevicePlatform.Linux
        : DevicePlatform.Unknown;
    public string SystemLanguage => language.Value;
    public string DeviceModel => model.Value;
    public string OperatingSystem => operatingSystem.Value;
    /// <summary>
    /// This is the memory the garbage collector may use, so a container limit can make it smaller
    /// than the installed amount. 17179869184 bytes give 16384; the cap is applied before the cast
    /// so that a huge value cannot wrap round.
    /// </summary>
    public int SystemMemoryMB => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string GraphicsDevice { get; set; } = "";
    public int GraphicsMemoryMB { get; set; }
    public string EngineName => "Quorbit Engine";
    public string EngineVersion { get; }
    public string UniqueIdentifier => InstallId.Get();

    static string? InformationalVersion(Assembly? assembly)
    {
        var v = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return assembly?.GetName().Version?.ToString(3);
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    static string ReadDeviceModel()
    {
        // Yields "Product (Vendor)", or the product alone when the vendor is blank. A blank
        // product or a failed read of either value ends at "PC", since device information must not
        // stop the caller.
        try
        {
            if (System.OperatingSystem.IsLinux())
            {
                var product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
                var vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
                if (product.Length > 0) return vendor.Length > 0 ? product + " (" + vendor + ")" : product;
            }
            else if (System.OperatingSystem.IsWindows())
            {
                // A missing key gives null, and a missing or non-text value turns into "", so both
                // end at "PC" without an exception.
                using var bios = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
                var product = (bios?.GetValue("SystemProductName") as string)?.Trim() ?? "";
                var vendor = (bios?.GetValue("SystemManufacturer") as string)?.Trim() ?? "";
                if (product.Length > 0) return vendor.Length > 0 ? product + " (" + vendor + ")" : product;
            }
            else if (System.OperatingSystem.IsMacOS())
            {
                return "Mac";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return "PC";
    }

    /// <summary>
    /// Returns the whole trimmed file, which suits the one-line files read here; a missing file
    /// counts as blank.
    /// </summary>
    static string ReadLine(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : "";

    static string DescribeOperatingSystem()
    {
        var arch = RuntimeInformation.OSArchitecture.ToString();
        if (System.OperatingSystem.IsLinux())
        {
            try
            {
                const string prefix = "PRETTY_NAME=";
                var line = File.Exists("/etc/os-release") ? File.ReadLines("/etc/os-release").FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) : null;
                // Strips the key and the quotes: PRETTY_NAME="Example 5" becomes Example 5. A
                // missing file, entry or name, or a failed read, falls through to the runtime's
                // own description at the end.
                var pretty = line?[prefix.Length..].Trim().Trim('"');
                if (!string.IsNullOrEmpty(pretty)) return pretty + " (Linux " + Environment.OSVersion.Version + ") " + arch;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (System.OperatingSystem.IsMacOS()) return "macOS " + Environment.OSVersion.Version + " " + arch;
        return RuntimeInformation.OSDescription + " " + arch;
    }

    /// <summary>
    /// The library is looked up at the first call, not at load, so the declaration does no harm on
    /// other systems.
    /// </summary>
    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    static extern int GetUserDefaultLocaleName([Out] char[] buffer, int length);

    static string? WindowsLocaleName()
    {
        if (!System.OperatingSystem.IsWindows()) return null;
        try
        {
            var buffer = new char[85];
            int n = GetUserDefaultLocaleName(buffer, buffer.Length);
            // The returned length counts the closing null character: "en-US" gives 6, of which 5
            // are kept. 0 means failure and 1 an empty name, and both become null.
            return n > 1 ? new string(buffer, 0, n - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}

/// <summary>Device information with plain, settable values for tests.</summary>
public sealed class TestDeviceInfo : IDeviceInfo
{
    public string ApplicationIdentifier { get; set; } = "com.example.test";
    public string ProductName { get; set; } = "Test Product";
    public string CompanyName { get; set; } = "Test Company";
    public string Version { get; set; } = "1.0.0";
    public DevicePlatform Platform { get; set; } = DevicePlatform.Linux;
    public string SystemLanguage { get; set; } = "English";
    public string DeviceModel { get; set; } = "Test Device";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public int SystemMemoryMB { get; set; } = 4096;
    public string GraphicsDevice { get; set; } = "Test Graphics";
    public int GraphicsMemoryMB { get; set; } = 512;
    public string EngineName { get; set; } = "Quorbit Engine";
    public string EngineVersion { get; set; } = "1.0.0";
    /// <summary>
    /// A fixed id in the same 32-digit form, so tests neither read nor write the preferences for
    /// it.
    /// </summary>
    public string UniqueIdentifier { get; set; } = "0123456789abcdef0123456789abcdef";
}

/// <summary>Reads the user's language from the locale settings.</summary>
internal static class Locale
{
    /// <summary>
    /// Keys are bare language codes, matched without regard to case. Older codes sit beside their
    /// successors ("iw" and "he", "in" and "id"), and several codes may share a name.
    /// </summary>
    static readonly Dictionary<string, string> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi",
        ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian",
        ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sr"] = "Serbo-Croatian", ["hr"] = "Serbo-Croatian", ["bs"] = "Serbo-Croatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The English name of the language of the first locale set among LANGUAGE, LC_ALL,
    /// LC_MESSAGES and LANG (then the Windows user locale); "Unknown" when none names a language we know.
    /// </summary>
    public static string LanguageName(Func<string, string?> environment, Func<string?>? systemLocale = null)
    {
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE is a colon-separated priority list; take its first entry.
            var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            // "C" and "POSIX" name no language, so the search moves to the next variable: LC_ALL=C
            // with LANG=de_DE.UTF-8 gives "German". A value of colons alone leaves first null and
            // is skipped too.
            if (first == null || first is "C" || first is "POSIX" || first.StartsWith("C.", StringComparison.Ordinal)) continue;
            // The first real locale settles the answer even when its code is not in the table:
            // LANGUAGE=eo:de gives "Unknown", not "German".
            return NameOf(first);
        }
        var system = systemLocale?.Invoke();
        return string.IsNullOrEmpty(system) ? "Unknown" : NameOf(system);
    }

    static string NameOf(string locale)
    {
        // Cuts at the first separator of either the Unix or the Windows style: "pt_BR.UTF-8" and
        // "pt-BR" both leave "pt", and "sr@latin" leaves "sr".
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        var code = end >= 0 ? locale[..end] : locale;
        return names.TryGetValue(code, out var name) ? name : "Unknown";
    }
}
