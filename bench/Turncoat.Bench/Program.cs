namespace Turncoat.Bench; public static class Program { public static void Main() { } }
