using System.Collections.Concurrent;

namespace Gearfall.Engine.Audio;

/// <summary>
/// A sound asset: a name, a file under the assets folder and its length. Clips are shared like meshes:
/// copies of an object made by Instantiate point at the same clip.
/// </summary>
public sealed class AudioClip
{
    private static readonly ConcurrentDictionary<string, AudioClip> Catalogue = new();
    private static string? _assetsRoot;

    public string name;
    /// <summary>File relative to the assets folder ("sounds/coin.wav"); null for a clip that has no file.</summary>
    public string? path;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float length;
    public int frequency;
    public int channels;
    /// <summary>True when the file was found and its header read.</summary>
    public bool HeaderRead { get; private set; }

    public AudioClip(string name, float length, string? path = null)
    {
        this.name = name;
        this.length = Math.Max(0f, float.IsFinite(length) ? length : 0f);
        this.path = path;
    }

    /// <summary>
    /// The assets folder: GEARFALL_ASSETS if set, else an "assets" folder next to the executable or in a folder
    /// above it or above the working folder. The app may set it at start.
    /// </summary>
    public static string AssetsRoot
    {
        get => _assetsRoot ??= FindAssetsRoot();
        set => _assetsRoot = value;
    }

    /// <summary>
    /// The clip of an asset file. The length comes from the WAV header when the file is there (so headless runs
    /// time it exactly); otherwise the given length stands. The same file always gives the same clip object.
    /// </summary>
    public static AudioClip FromAsset(string relativePath, float lengthSeconds = 0f, string? assetsRoot = null)
    {
        string root = assetsRoot ?? AssetsRoot;
        string key = root + "|" + relativePath;
        return Catalogue.GetOrAdd(key, _ =>
        {
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(relativePath), lengthSeconds, relativePath);
            var info = WavInfo.TryRead(Path.Combine(root, relativePath));
            if (info is { } i)
            {
                clip.length = i.Length;
                clip.frequency = i.SampleRate;
                clip.channels = i.Channels;
                clip.HeaderRead = true;
            }
            return clip;
        });
    }

    private static string FindAssetsRoot()
    {
        var env = Environment.GetEnvironmentVariable("GEARFALL_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "sounds")) || Directory.Exists(Path.Combine(candidate, "fonts")))
                    return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}

/// <summary>What the header of a PCM WAV file says about its audio.</summary>
public readonly record struct WavInfo(int SampleRate, int Channels, int BitsPerSample, long DataBytes)
{
    public float Length => SampleRate > 0 && Channels > 0 && BitsPerSample > 0
        ? (float)(DataBytes / ((double)SampleRate * Channels * (BitsPerSample / 8)))
        : 0f;

    /// <summary>Reads the RIFF chunks up to the data chunk; null when the file is absent or not a WAV file.</summary>
    public static WavInfo? TryRead(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var s = File.OpenRead(file);
            using var r = new BinaryReader(s);
            if (s.Length < 12 || Tag(r) != "RIFF") return null;
            r.ReadInt32();
            if (Tag(r) != "WAVE") return null;
            int rate = 0, channels = 0, bits = 0;
            while (s.Position + 8 <= s.Length)
            {
                string id = Tag(r);
                long size = r.ReadUInt32();
                long next = s.Position + size + (size & 1);
                if (id == "fmt " && size >= 16)
                {
                    r.ReadInt16();
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                }
                else if (id == "data")
                {
                    if (rate == 0) return null;
                    // A header written before the recording ended may claim more than the file holds.
                    long bytes = Math.Min(size, s.Length - s.Position);
                    return new WavInfo(rate, channels, bits, bytes);
                }
                s.Position = next;
            }
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static string Tag(BinaryReader r) => System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
}
