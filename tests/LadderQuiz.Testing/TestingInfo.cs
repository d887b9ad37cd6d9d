namespace LadderQuiz.Testing; public static class TestingInfo { public const string Name = "Testing"; }
