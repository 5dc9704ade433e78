using Kivrane.Packaging;

// The packaging's helpers. Usage (from the repository root):
//   dotnet run --project tools/Packaging -- notices DEPS.json OUTPUT-FOLDER "PRODUCT VERSION" packaging/licenses
// The packages' metadata is read from the NuGet cache (NUGET_PACKAGES, or ~/.nuget/packages).
if (args is not ["notices", var deps, var outDir, var product, var licences])
{
    Console.Error.WriteLine("usage: Packaging notices DEPS.json OUTPUT-FOLDER \"PRODUCT VERSION\" LICENCE-TEXTS-FOLDER");
    return 2;
}
var cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env ? env
    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
return Notices.Write(deps, outDir, product, licences, cache, Console.Out);
