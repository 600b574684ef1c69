// The set-up's model step (scripts/setup.sh, ensure_models):
//   ModelSetup package           prints the npm package spec to fetch
//   ModelSetup check DIR         exit 0 when DIR holds every model, intact
//   ModelSetup install TGZ DIR   verifies the tarball and installs its models into DIR
using Orvane.Tracking.Models;

try
{
    switch (args)
    {
        case ["package"]:
            Console.WriteLine($"{ModelPackage.Name}@{ModelPackage.Version}");
            return 0;
        case ["check", var folder]:
            return ModelInstaller.IsComplete(folder) ? 0 : 1;
        case ["install", var tarball, var folder]:
            ModelInstaller.Install(tarball, folder);
            Console.Error.WriteLine($"[setup] models installed in {folder}");
            return 0;
        default:
            Console.Error.WriteLine("usage: ModelSetup package | check DIR | install TGZ DIR");
            return 2;
    }
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"[setup] model set-up failed: {e.Message}");
    return 1;
}
