using LadderQuiz.SoundGen.Dsp;
using LadderQuiz.SoundGen.Mastering;

namespace LadderQuiz.SoundGen.Effects;

/// <summary>One effect the game plays: its file name, how to render it and how loud it ends up.</summary>
public sealed record SoundEffect(string Name, ulong Seed, Func<Rng, Signal> Render, MasterSettings Master);
