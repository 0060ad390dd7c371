using System.Globalization;

namespace Plumora.Bench;

/// <summary>CPU time the whole machine spent busy (every core: user, nice, system, interrupts), from /proc/stat; zero elsewhere.</summary>
public static class MachineCpu
{
    public static TimeSpan Busy
    {
        get
        {
            if (!File.Exists("/proc/stat")) return TimeSpan.Zero;
            // cpu  user nice system idle iowait irq softirq steal ...: in clock ticks of 1/100 s.
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(ticks => long.Parse(ticks, CultureInfo.InvariantCulture)).ToList();
            var busy = fields.Take(7).Sum() - fields[3] - fields[4];
            return TimeSpan.FromSeconds(busy / 100.0);
        }
    }
}
