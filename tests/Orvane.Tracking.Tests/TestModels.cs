using Orvane.Tracking.Models;

namespace Orvane.Tracking.Tests;

/// <summary>The models of the set-up's folder (./test runs the set-up first, which installs them).</summary>
static class TestModels
{
    public static readonly ModelStore Store = new();

    public static string PathOf(ModelSpec spec)
    {
        var path = Store.PathOf(spec);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is missing: run ./test (its set-up installs the models)");
        return path;
    }
}
