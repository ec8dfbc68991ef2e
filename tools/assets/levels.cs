#:project ../../src/Quorbel.Desktop/Quorbel.Desktop.csproj
#:property TargetFramework=net10.0
#:property AllowUnsafeBlocks=true
// Writes the avatar layers' smaller levels (assets/levels/SIZE/avatar/...) from the full pictures:
// each picture's mipmaps are made as the game makes them and the level of each size is saved as it is.
// Usage: dotnet run tools/assets/levels.cs [ASSETS]   (default: src/Quorbel.Desktop/assets)
using Quorbel.Desktop;
using Raylib_cs;

string root = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("src", "Quorbel.Desktop", "assets"));
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
string levels = Path.Combine(root, PictureLevels.Folder);
if (Directory.Exists(levels)) Directory.Delete(levels, recursive: true);
int written = 0;
foreach (var file in Directory.GetFiles(Path.Combine(root, "avatar"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
{
    var image = Raylib.LoadImage(file);
    if (image.Width != PictureLevels.FullSize || image.Height != PictureLevels.FullSize) throw new InvalidDataException($"{file}: not {PictureLevels.FullSize} px square");
    Raylib.ImageMipmaps(ref image);
    string relative = Path.GetRelativePath(root, file);
    foreach (int size in PictureLevels.Sizes)
    {
        var level = PictureLevels.Level(image, size) ?? throw new InvalidDataException($"{file}: no level of {size} px");
        string target = Path.Combine(levels, size.ToString(System.Globalization.CultureInfo.InvariantCulture), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (!Raylib.ExportImage(level, target)) throw new IOException($"{target}: not written");
        Raylib.UnloadImage(level);
        written++;
    }
    Raylib.UnloadImage(image);
}
Console.WriteLine($"{written} levels written under {levels}");
