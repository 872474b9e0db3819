#:project ../src/DeepDive.Desktop/DeepDive.Desktop.csproj
// Writes the game's icon as a PNG (the menu entry's 256 px icon by default): dotnet run tools/make-icon.cs -- OUT [SIZE]
string path = args.Length > 0 ? args[0] : "packaging/deepdive.png";
int size = args.Length > 1 ? int.Parse(args[1]) : 256;
if (!DeepDive.Desktop.WindowIcon.WritePng(path, size)) { Console.Error.WriteLine($"could not write {path}"); return 1; }
Console.WriteLine($"{path}: {size}x{size}");
return 0;
