namespace Laneway.Layout;

internal static class Survival
{
    public static void Print(string layoutText, TextWriter output) => output.WriteLine(layoutText.Length);
}
