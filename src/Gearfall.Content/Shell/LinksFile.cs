using System.Text.Json;
using Gearfall.Engine.Platform;
using Gearfall.Game;

namespace Gearfall.Content.Shell;

/// <summary>One problem of the links file: the file, the field and what is wrong.</summary>
public readonly record struct LinksFileError(string File, string Field, string Problem)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Problem}" : $"{File}: {Field}: {Problem}";
}

/// <summary>The links read from the file (a bad or missing field left empty) and every problem found.</summary>
public sealed record LinksLoadResult(GameLinks Links, IReadOnlyList<LinksFileError> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Reads the game's outward links ("settings/links.json" in the assets). Every field is required and must be
/// an absolute http or https address; an unknown field is a problem too, so a misspelt key cannot silently
/// leave a button dead. A bad field leaves only that link empty; the others are used.
/// </summary>
public static class LinksFile
{
    public const string RelativePath = "settings/links.json";
    /// <summary>Longer addresses are refused: no real page needs one, and a browser may not take it.</summary>
    public const int MaxLength = 2000;

    private static readonly string[] Fields = ["moreGames", "storePage", "privacyPolicy", "promotedApp1", "promotedApp2"];

    /// <summary>The file in the game's assets folder.</summary>
    public static string DefaultPath => Path.Combine(Engine.Audio.AudioClip.AssetsRoot, RelativePath);

    public static LinksLoadResult Load(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : $"cannot be read ({e.Message})";
            return new LinksLoadResult(new GameLinks(), [new LinksFileError(file, "", problem)]);
        }
        return Parse(text, file);
    }

    public static LinksLoadResult Parse(string json, string file)
    {
        var errors = new List<LinksFileError>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            return new LinksLoadResult(new GameLinks(), [new LinksFileError(file, "", $"not valid JSON{where}")]);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new LinksLoadResult(new GameLinks(), [new LinksFileError(file, "", "must be an object of links")]);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!Fields.Contains(p.Name))
                    errors.Add(new LinksFileError(file, p.Name, $"unknown field (known: {string.Join(", ", Fields)})"));
                else if (!seen.Add(p.Name))
                    errors.Add(new LinksFileError(file, p.Name, "is given twice"));
            }
            string Url(string field)
            {
                if (!root.TryGetProperty(field, out var e)) { errors.Add(new LinksFileError(file, field, "missing")); return ""; }
                if (e.ValueKind != JsonValueKind.String) { errors.Add(new LinksFileError(file, field, $"must be a text, not {Kind(e)}")); return ""; }
                var url = e.GetString()!;
                if (url.Length > MaxLength) { errors.Add(new LinksFileError(file, field, $"is {url.Length} characters long; at most {MaxLength}")); return ""; }
                if (!UrlPolicy.IsWebAddress(url)) { errors.Add(new LinksFileError(file, field, $"\"{url}\" is not an absolute http or https address")); return ""; }
                return url;
            }
            var links = new GameLinks
            {
                MoreGames = Url("moreGames"),
                StorePage = Url("storePage"),
                PrivacyPolicy = Url("privacyPolicy"),
                PromotedApp1 = Url("promotedApp1"),
                PromotedApp2 = Url("promotedApp2"),
            };
            return new LinksLoadResult(links, errors);
        }
    }

    /// <summary>
    /// The world's links: read from the assets and installed the first time a scene asks, with every problem
    /// logged; later scenes reuse them.
    /// </summary>
    public static GameLinks Install(Engine.World world)
    {
        var installed = world.TryGetService<GameLinks>();
        if (installed != null) return installed;
        var result = Load(DefaultPath);
        foreach (var e in result.Errors) world.Log.Error(e.ToString());
        world.SetService(result.Links);
        return result.Links;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
