using Kivrane.ContentGen;
using Kivrane.ContentGen.Art;
using Kivrane.ContentGen.Audio;
using Kivrane.ContentGen.Raster;

// Makes every picture and sound the game loads. Usage:
//   dotnet run --project tools/ContentGen -- [outputFolder] [--only PREFIX] [--sheet FILE.png]
//   dotnet run --project tools/ContentGen -- --promo FOLDER   (the score server's promotion cards instead)
//   dotnet run --project tools/ContentGen -- --ads FOLDER     (the score server's advert creatives instead)
//   dotnet run --project tools/ContentGen -- --icon FOLDER [--ico FILE.ico]
//                                                             (the game's icon at every size instead,
//                                                              and with --ico the Windows icon file)
// --only limits the run to files whose path starts with PREFIX (quicker while tweaking one thing);
// --sheet also writes an overview of all pictures on a checkerboard, for looking them over.
string output = "src/Kivrane/Content";
string? only = null;
string? sheet = null;
bool promo = false;
bool ads = false;
bool icon = false;
string? ico = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only" when i + 1 < args.Length:
            only = args[++i];
            break;
        case "--sheet" when i + 1 < args.Length:
            sheet = args[++i];
            break;
        case "--promo" when i + 1 < args.Length:
            promo = true;
            output = args[++i];
            break;
        case "--ads" when i + 1 < args.Length:
            ads = true;
            output = args[++i];
            break;
        case "--icon" when i + 1 < args.Length:
            icon = true;
            output = args[++i];
            break;
        case "--ico" when i + 1 < args.Length:
            ico = args[++i];
            break;
        default:
            output = args[i];
            break;
    }
}

var pictures = new List<(string Path, Func<Canvas> Make)>();
var sounds = new List<(string Path, Func<float[]> Make)>();
if (promo)
{
    // The server's cards live apart from the game's content and are made on their own.
    pictures.AddRange(Promo.All());
}
else if (ads)
{
    pictures.AddRange(AdCreatives.All());
}
else if (icon)
{
    // The window, the desktop entry and the package's listing all take the same pictures.
    pictures.AddRange(Icon.All());
}
else
{
    pictures.AddRange(Backgrounds.All());
    pictures.AddRange(Buildings.All());
    pictures.AddRange(World.All());
    pictures.AddRange(Player.All());
    pictures.AddRange(Ui.All());
    pictures.AddRange(Glyphs.All());
    pictures.AddRange(LanguageArt.All());
    pictures.AddRange(Dialogs.All());
    pictures.AddRange(PackedPromo.All());
    pictures.AddRange(Boards.All());
    pictures.AddRange(Menu.All());
    pictures.AddRange(Loading.All());
    pictures.AddRange(StartSpinner.All());
    sounds.AddRange(Effects.All());
    sounds.AddRange(Music.All());
}

bool Wanted(string path) => only == null || path.StartsWith(only, StringComparison.Ordinal);

long bytes = 0;
int files = 0;
var made = new List<(string Path, Canvas Picture)>();
var pictureJobs = pictures.Where(p => Wanted(p.Path)).ToList();
var rendered = new Canvas[pictureJobs.Count];
// Every picture is independent, so they render in parallel; files are written in a fixed order afterwards.
Parallel.For(0, pictureJobs.Count, i => rendered[i] = pictureJobs[i].Make());
for (int i = 0; i < pictureJobs.Count; i++)
{
    string file = Path.Combine(output, pictureJobs[i].Path);
    rendered[i].SavePng(file);
    bytes += new FileInfo(file).Length;
    files++;
    made.Add((pictureJobs[i].Path, rendered[i]));
}

var soundJobs = sounds.Where(s => Wanted(s.Path)).ToList();
var samples = new float[soundJobs.Count][];
Parallel.For(0, soundJobs.Count, i => samples[i] = soundJobs[i].Make());
for (int i = 0; i < soundJobs.Count; i++)
{
    string file = Path.Combine(output, soundJobs[i].Path);
    Wav.Write(file, samples[i], Synth.Rate);
    bytes += new FileInfo(file).Length;
    files++;
    Console.WriteLine($"{soundJobs[i].Path,-28} {samples[i].Length / (double)Synth.Rate,6:0.000} s  peak {Synth.PeakDb(samples[i]),6:0.0} dBFS");
}

if (icon && ico != null)
{
    Icon.WriteIco(ico, [.. Icon.Sizes.Select(s => (s, File.ReadAllBytes(Path.Combine(output, Icon.FileName(s)))))]);
    Console.WriteLine($"Wrote {Path.GetFullPath(ico)}");
}

if (sheet != null && made.Count > 0)
{
    ContactSheet.Make(made).SavePng(sheet);
    for (int bg = 1; bg <= 4; bg++)
    {
        Preview.Scene(made, bg)?.SavePng(Path.ChangeExtension(sheet, null) + $"-scene{bg}.png");
    }
}

Console.WriteLine($"Wrote {files} files ({bytes / 1024.0:0} KiB) to {Path.GetFullPath(output)}");
