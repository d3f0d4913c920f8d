// Writes the game's icon, as the window shows it, to a PNG file: the release archive's desktop icon.
// Usage: dotnet run --project tools/IconGen -- FILE.png
if (args.Length != 1 || !args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("Usage: IconGen FILE.png");
    return 2;
}
try
{
    Hexhouse.Icon.Paint().SavePng(args[0]);
}
catch (IOException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
