namespace LadderQuiz.Engine; public static class EngineInfo { public const string Name = "LadderQuiz.Engine"; }
