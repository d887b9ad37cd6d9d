using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Effects;
using LadderQuiz.SoundGen.Mastering;
using LadderQuiz.SoundGen.Music;
using LadderQuiz.SoundGen.Output;

// Usage: SoundGen <assets dir>
// Renders every sound effect to <assets>/sounds/<name>.wav and the music to <assets>/music/theme.ogg,
// and writes their sizes and checksums into <assets>/manifest.json.
// Every random choice comes from fixed seeds, so a re-run writes the same samples.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundGen <assets dir>");
    return 2;
}

var assets = args[0];
if (OggEncoder.Unavailable() is { } missing)
{
    Console.Error.WriteLine($"cannot encode the music: {missing}");
    return 3;
}

var reports = new List<LevelReport>();
var written = new List<string>();
foreach (var effect in EffectBook.All)
{
    var signal = Master.Finish(effect.Render(new Rng(effect.Seed)), effect.Master);
    WavFile.Write(Path.Combine(assets, "sounds", effect.Name + ".wav"), signal);
    written.Add("sounds/" + effect.Name + ".wav");
    reports.Add(Report(effect.Name, signal));
}

var theme = Theme.Render();
OggEncoder.Encode(theme, Path.Combine(assets, "music", "theme.ogg"), quality: 5);
written.Add("music/theme.ogg");

// The game checks every sound against the manifest before loading it.
LadderQuiz.Engine.AssetManifest.Update(assets, written);
reports.Add(Report("theme", theme));

var problems = reports.Where(r => r.Problem is not null).ToList();
foreach (var r in problems)
{
    Console.Error.WriteLine($"{r.Name}: {r.Problem}");
}

return problems.Count == 0 ? 0 : 1;

static LevelReport Report(string name, Signal signal)
{
    var report = LevelReport.Of(name, signal);
    Console.WriteLine(report);
    return report;
}
