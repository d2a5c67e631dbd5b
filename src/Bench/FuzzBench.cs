using System.Globalization;
using Engine;

namespace Zephra.Bench;

/// <summary>
/// <c>zephra --bench fuzz N [--seed S]</c>: N seeded cases of spoiled local saves and cloud copies (random bytes,
/// truncations, bit flips, Base64 of garbage, encrypted hostile JSON); prints the figures and exits 1 unless
/// every case ended with no crash, no hang, no error line and the good copy's progress.
/// </summary>
public static class FuzzBench
{
    public static int Run(int cases, int seed)
    {
        Log.OpenFile(null); // the cases' lines stay out of the player's log
        var report = new FileFuzzer(FileFuzzer.SaveTargets(), seed).Run(cases);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "fuzz: {0} cases (seed {1}) in {2:F1} s, slowest {3:F0} ms; {4} mutations that left a whole record not counted",
            report.Cases, seed, report.Seconds, report.SlowestCaseMs, report.Skipped));
        Console.WriteLine("  by target  : " + string.Join(", ", report.ByTarget.Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine("  by mutation: " + string.Join(", ", report.ByMutation.Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"  crashes {report.Crashes}, hangs {report.Hangs}, error lines {report.ErrorLines}, wrong outcomes {report.Failures}");
        foreach (var p in report.Problems) Console.WriteLine("  " + p);
        Console.WriteLine(string.Format(inv, "{{\"bench\":\"fuzz\",\"seed\":{0},\"cases\":{1},\"skipped\":{2},\"crashes\":{3},\"hangs\":{4},\"errorLines\":{5},\"failures\":{6},\"seconds\":{7:F1}}}",
            seed, report.Cases, report.Skipped, report.Crashes, report.Hangs, report.ErrorLines, report.Failures, report.Seconds));
        return report.Clean ? 0 : 1;
    }
}
