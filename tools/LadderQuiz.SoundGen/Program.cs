using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Effects;
using LadderQuiz.SoundGen.Mastering;
using LadderQuiz.SoundGen.Music;
using LadderQuiz.SoundGen.Output;

// Usage: SoundGen <assets dir>
// Renders every sound effect to <assets>/sounds/<name>.wav and the music to <assets>/music/theme.ogg.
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
foreach (var effect in EffectBook.All)
{
    var signal = Master.Finish(effect.Render(new Rng(effect.Seed)), effect.Master);
    WavFile.Write(Path.Combine(assets, "sounds", effect.Name + ".wav"), signal);
    reports.Add(Report(effect.Name, signal));
}

var theme = Theme.Render();
OggEncoder.Encode(theme, Path.Combine(assets, "music", "theme.ogg"), quality: 5);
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
