/*
 * Puts all kinds of report into one list, so a test can check their order across kinds. The typed
 * views filter that list and parse the values back whenever they are enumerated, so they follow
 * later reports and a cleared list.
 */
using System.Globalization;
using Oriel.Core;

namespace Oriel.Tests.Assets;

/// <summary>An update receiver that writes down every report, in order, as "kind:value".</summary>
internal sealed class RecordingUpdater : IUpdater
{
    public List<string> Events { get; } = new();

    public IEnumerable<string> Messages => Of("message");

    public IEnumerable<float> Progress => Of("progress").Select(p => float.Parse(p, CultureInfo.InvariantCulture));

    public IEnumerable<string> Versions => Of("version");

    public IEnumerable<int> Results => Of("finish").Select(int.Parse);

    public void OnMessage(string msg) => Events.Add("message:" + msg);

    public void OnProgress(float progress) => Events.Add("progress:" + progress.ToString(CultureInfo.InvariantCulture));

    public void OnVersion(string ver) => Events.Add("version:" + ver);

    public void OnUpdateFinish(int result) => Events.Add("finish:" + result);

    /// <summary>
    /// The cut comes after the first colon, so a message that contains colons itself stays whole.
    /// </summary>
    private IEnumerable<string> Of(string kind) =>
        Events.Where(e => e.StartsWith(kind + ":", StringComparison.Ordinal)).Select(e => e[(kind.Length + 1)..]);
}
