// Writes the game's own sounds: every clip is synthesised here from oscillators, filters and seeded noise,
// so the files are reproducible byte for byte and carry no third-party material.
//
//   dotnet run --project tools/Gearfall.SoundGen -- assets/sounds
using Gearfall.SoundGen;

// The default is relative to the working directory, so run from the repository root or pass a
// path.
string outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
Directory.CreateDirectory(outDir);

// Each entry pairs a file name with a function that is called only when the loop below reaches it.
// The rate must be the one the function renders at, because it goes into the WAV header: a wrong
// value changes pitch and length. Names must be unique, or a later clip overwrites an earlier one.
// The last number in the calls with arguments differs from entry to entry.
var sounds = new (string Name, int Rate, Func<float[]> Make)[]
{
    // interface
    ("click", Effects.Rate, Effects.Click),
    ("back", Effects.Rate, () => Effects.TwoBlips(900, 600, 21)),
    ("select", Effects.Rate, () => Effects.TwoBlips(700, 1050, 22)),
    ("play_button", Effects.Rate, Effects.PlayButton),
    ("popup", Effects.Rate, Effects.PopUp),
    ("car_change", Effects.Rate, () => Effects.Whoosh(0.45, 300, 3200, 41)),
    ("slide", Effects.Rate, () => Effects.Whoosh(0.3, 500, 2600, 42)),
    ("reward", Effects.Rate, Effects.Reward),
    // level
    ("coin", Effects.Rate, Effects.Coin),
    ("checkpoint", Effects.Rate, Effects.CheckPoint),
    ("respawn", Effects.Rate, Effects.Respawn),
    ("health_pickup", Effects.Rate, Effects.HealthPickup),
    ("countdown_beep", Effects.Rate, Effects.CountdownBeep),
    ("countdown_go", Effects.Rate, Effects.CountdownGo),
    ("timer_tick", Effects.Rate, Effects.TimerTick),
    ("level_complete", Effects.Rate, Effects.LevelComplete),
    ("level_failed", Effects.Rate, Effects.LevelFailed),
    // vehicles and world
    ("engine_loop", Effects.Rate, Effects.EngineLoop),
    ("engine_start_0", Effects.Rate, () => Effects.EngineStart(38, 2.6, 0.45, 61)),
    ("engine_start_1", Effects.Rate, () => Effects.EngineStart(46, 3.0, 0.35, 62)),
    ("engine_start_2", Effects.Rate, () => Effects.EngineStart(33, 2.4, 0.5, 63)),
    ("engine_start_3", Effects.Rate, () => Effects.EngineStart(26, 2.0, 0.6, 64)),
    ("engine_start_4", Effects.Rate, () => Effects.EngineStart(29, 2.2, 0.55, 65)),
    ("engine_start_5", Effects.Rate, () => Effects.EngineStart(52, 3.2, 0.3, 66)),
    ("crash", Effects.Rate, Effects.Crash),
    ("explosion", Effects.Rate, Effects.Explosion),
    ("hard_landing", Effects.Rate, Effects.HardLanding),
    ("splash", Effects.Rate, Effects.Splash),
    // music
    ("menu_music", Music.Rate, Music.Menu),
    ("gameplay_music", Music.Rate, Music.Gameplay),
};

long total = 0;
// Clips are rendered and written one at a time, so an exception stops the run but leaves the
// finished files on disk.
foreach (var (name, rate, make) in sounds)
{
    var samples = make();
    var file = Path.Combine(outDir, name + ".wav");
    long bytes = Wav.Write(file, samples, rate);
    total += bytes;
    // The cast keeps the fraction of a second: 33075 samples at 22050 Hz print as 1.500, where
    // integer division would give 1.
    Console.WriteLine($"{name + ".wav",-22} {samples.Length / (double)rate,7:0.000} s  {rate,5} Hz  {bytes / 1024.0,8:0.0} KiB");
}
Console.WriteLine($"{sounds.Length} files, {total / (1024.0 * 1024.0):0.00} MiB in {outDir}");
