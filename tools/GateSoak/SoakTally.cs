using System.Globalization;
using System.Text;
using DevServer.Game;

namespace Ostrel.GateSoak;

/// <summary>
/// One host's messages as the gate journalled them, across every gate the run started: each
/// numbered message once, twice or more (duplicated), or never (lost). A loss is explained when
/// the host wrote the message into a session that closed right after; any other loss, or any
/// duplicate, breaks what the host promises.
/// </summary>
internal sealed record SoakTally(int Once, int Duplicated, int LostExplained, int LostUnexplained, int LostCached, int Unknown)
{
    public bool Kept => Duplicated == 0 && LostUnexplained == 0 && Unknown == 0;

    public static SoakTally Of(SoakReport report, IEnumerable<GateServer> gates)
    {
        var copies = new Dictionary<int, int>();
        var unknown = 0;
        foreach (var packet in gates.SelectMany(g => g.Journal(report.Uid)))
        {
            if (int.TryParse(Encoding.UTF8.GetString(packet.Body), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= report.Sent)
            {
                copies[n] = copies.GetValueOrDefault(n) + 1;
            }
            else
            {
                unknown++;
            }
        }
        var atRisk = report.AtRisk.ToHashSet();
        var cached = report.Cached.ToHashSet();
        var lost = Enumerable.Range(1, report.Sent).Where(n => !copies.ContainsKey(n)).ToList();
        return new SoakTally(
            copies.Values.Count(c => c == 1),
            copies.Values.Sum(c => c - 1),
            lost.Count(atRisk.Contains),
            lost.Count(n => !atRisk.Contains(n)),
            lost.Count(cached.Contains),
            unknown);
    }
}
