using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Client.Platform;
using Zephra.Protocol.Fairness;

namespace Zephra.Client.Protocol;

/// <summary>
/// The verdicts of the deal checks, kept in the preferences so that a mismatch stays on record
/// after the run (newest first, at most <see cref="Capacity"/>). Read by the hand history.
/// </summary>
public static class FairDealJournal
{
    public const string Key = "FairDealVerdicts";
    public const int Capacity = 200;

    public static void Record(IPreferences prefs, FairVerdict verdict)
    {
        var entries = Load(prefs).Where(v => v.GameId != verdict.GameId).Prepend(verdict).Take(Capacity);
        var array = new JsonArray(entries.Select(v => (JsonNode)new JsonObject
        {
            ["GameId"] = v.GameId,
            ["State"] = v.State.ToString(),
            ["Problems"] = new JsonArray(v.Problems.Select(p => (JsonNode)JsonValue.Create(p)!).ToArray()),
        }).ToArray());
        prefs.SetString(Key, array.ToJsonString());
        prefs.Save();
    }

    /// <summary>The stored verdicts; an unreadable record reads as none (logged), never as a verdict.</summary>
    public static List<FairVerdict> Load(IPreferences prefs)
    {
        var text = prefs.GetString(Key);
        if (text.Length == 0)
        {
            return [];
        }
        try
        {
            var list = new List<FairVerdict>();
            foreach (var node in JsonNode.Parse(text)?.AsArray() ?? [])
            {
                if (node is JsonObject o && (string?)o["GameId"] is { } id && Enum.TryParse<FairState>((string?)o["State"], out var state))
                {
                    var problems = (o["Problems"] as JsonArray ?? []).Select(p => (string?)p ?? "").ToList();
                    list.Add(new FairVerdict(id, state, problems));
                }
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            ProtocolLog.Line("deal check journal unreadable; starting a new one: " + ex.Message);
            return [];
        }
    }

    public static FairVerdict? Find(IPreferences prefs, string gameId) => Load(prefs).FirstOrDefault(v => v.GameId == gameId);
}
