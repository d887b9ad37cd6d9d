namespace LadderQuiz; public static class GameInfo { public const string Name = "Game"; }
