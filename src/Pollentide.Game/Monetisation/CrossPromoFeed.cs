using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pollentide.Game.Monetisation;

/// <summary>One slot of the feed: its three texts and the screen number taken from "slotid".</summary>
public readonly record struct FeedSlot(string SlotId, string AdUrl, string ImgUrl, int Screen)
{
    /// <summary>The slot letter: the last character of "slotid".</summary>
    public string Letter => SlotId[^1..];
}

/// <summary>
/// The feed as read once per set, on the request's background thread: at most <see cref="MaxSlots"/> slots
/// in the set's reading order, each checked, or the one thing that was wrong with it. A feed is outside
/// input, so nothing here throws.
/// </summary>
public sealed class CrossPromoFeed
{
    /// <summary>Slots read per set; the game shows three banners a set, so the rest of a longer feed is ignored.</summary>
    public const int MaxSlots = 300;

    public FeedSlot[] Slots { get; private init; } = [];
    /// <summary>Slots beyond <see cref="MaxSlots"/> that were not read.</summary>
    public int Ignored { get; private init; }
    /// <summary>What was wrong with the feed; null when it was read.</summary>
    public string? Problem { get; private init; }
    /// <summary>The slots read, as JSON: {"slots":[...]} in reading order.</summary>
    public JsonNode? Root { get; private init; }

    public static CrossPromoFeed Failed(string problem) => new() { Problem = problem };

    /// <summary>Reads a feed body. <paramref name="lastFirst"/>: the main set reads the slots from the last one.</summary>
    public static CrossPromoFeed Parse(byte[] body, bool lastFirst)
    {
        ReadOnlyMemory<byte> json = body;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array)
                return Failed("no \"slots\" array");

            // One pass over the array, keeping only the slots this set reads.
            var kept = new Queue<JsonElement>();
            int total = 0;
            foreach (var e in slots.EnumerateArray())
            {
                total++;
                if (kept.Count < MaxSlots) kept.Enqueue(e);
                else if (lastFirst) { kept.Dequeue(); kept.Enqueue(e); }
            }
            var ordered = kept.ToArray();
            if (lastFirst) Array.Reverse(ordered);

            var read = new FeedSlot[ordered.Length];
            var arr = new JsonArray();
            for (int k = 0; k < ordered.Length; k++)
            {
                var e = ordered[k];
                int position = lastFirst ? total - 1 - k : k;
                if (e.ValueKind != JsonValueKind.Object) return Failed($"slot {position} is not an object");
                if (!Text(e, "slotid", out var slotid)) return Failed($"slot {position} has no text member \"slotid\"");
                if (!Text(e, "adurl", out var adurl)) return Failed($"slot {position} has no text member \"adurl\"");
                if (!Text(e, "imgurl", out var imgurl)) return Failed($"slot {position} has no text member \"imgurl\"");
                int screen = ScreenOf(slotid);
                if (screen == 0) return Failed($"slot id '{LogText.Quote(slotid, 40)}' has no screen digit");
                read[k] = new FeedSlot(slotid, adurl, imgurl, screen);
                arr.Add(new JsonObject { ["slotid"] = slotid, ["adurl"] = adurl, ["imgurl"] = imgurl });
            }
            return new CrossPromoFeed { Slots = read, Ignored = total - read.Length, Root = new JsonObject { ["slots"] = arr } };
        }
        catch (JsonException e)
        {
            return Failed("not JSON (" + LogText.Quote(e.Message, 120) + ")");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return Failed("not readable (" + LogText.Quote(e.Message, 120) + ")");
        }
    }

    private static bool Text(JsonElement slot, string member, out string value)
    {
        value = "";
        if (!slot.TryGetProperty(member, out var m) || m.ValueKind != JsonValueKind.String) return false;
        value = m.GetString() ?? "";
        return true;
    }

    /// <summary>The screen number: the second-to-last character of "slotid", a digit 1 to 9; 0 when there is none.</summary>
    public static int ScreenOf(string slotid) =>
        slotid.Length >= 2 && slotid[^2] is >= '1' and <= '9' ? slotid[^2] - '0' : 0;

    public override string ToString() => Problem ?? Slots.Length.ToString(CultureInfo.InvariantCulture) + " slots";
}
