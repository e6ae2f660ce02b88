using System.Globalization;

namespace Hopdown.Desktop.Platform;

/// <summary>
/// The processor's frequency where the system tells it: on Linux the highest rated frequency of
/// the first processor (sysfs, in kHz) or else the highest "cpu MHz" of /proc/cpuinfo; on
/// Windows the registry's "~MHz". 0 elsewhere, or when nothing can be read.
/// </summary>
public static class DeviceFacts
{
    public static int ReadProcessorFrequencyMHz()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                const string SYSFS = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
                if (File.Exists(SYSFS) && ParseKilohertz(File.ReadAllText(SYSFS)) is > 0 and var mhz) return mhz;
                if (File.Exists("/proc/cpuinfo")) return ParseCpuInfo(File.ReadAllText("/proc/cpuinfo"));
            }
            if (OperatingSystem.IsWindows())
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\CentralProcessor\0");
                if (key?.GetValue("~MHz") is int mhz && mhz > 0) return mhz;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Unreadable: the frequency is simply unknown.
        }
        return 0;
    }

    /// <summary>A sysfs frequency in kHz ("3600000\n") as whole MHz; 0 when it is not a number.</summary>
    public static int ParseKilohertz(string text) =>
        long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long khz) && khz > 0 ? (int)Math.Min(khz / 1000, int.MaxValue) : 0;

    /// <summary>The highest "cpu MHz" line of /proc/cpuinfo, rounded; 0 when there is none (many ARM systems).</summary>
    public static int ParseCpuInfo(string text)
    {
        double best = 0;
        foreach (var line in text.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || !line[..colon].Trim().Equals("cpu MHz", StringComparison.OrdinalIgnoreCase)) continue;
            if (double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz) && mhz > best) best = mhz;
        }
        return (int)Math.Round(best);
    }
}
