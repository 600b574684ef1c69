/*
 * Checks two calls that take a .NET module as raw bytes. One only validates a metadata image and
 * answers with a result code, while the other loads the bytes as a running assembly. The images
 * are read from the files of assemblies already in the process, or are made up to be invalid.
 */
using Orvane.Platform.HotUpdate;

namespace Orvane.Platform.Tests.HotUpdate;

public class HotUpdateRuntimeTests
{
    private static byte[] ImageOf(Type type) => File.ReadAllBytes(type.Assembly.Location);

    /// <summary>
    /// Rows carry a name that the test turns into bytes, so a new name also needs an arm in its
    /// switch. The last row pairs a good image with an undefined mode, so the mode alone decides
    /// the result.
    /// </summary>
    public static TheoryData<string, MetadataImageMode, MetadataLoadResult> Cases => new()
    {
        { "running module", MetadataImageMode.SuperSet, MetadataLoadResult.OK },
        { "running module", MetadataImageMode.Consistent, MetadataLoadResult.OK },
        { "base library", MetadataImageMode.SuperSet, MetadataLoadResult.OK },
        { "empty", MetadataImageMode.SuperSet, MetadataLoadResult.InvalidImage },
        { "text", MetadataImageMode.SuperSet, MetadataLoadResult.InvalidImage },
        { "truncated", MetadataImageMode.SuperSet, MetadataLoadResult.InvalidImage },
        { "running module", (MetadataImageMode)7, MetadataLoadResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Metadata_images_are_validated(string image, MetadataImageMode mode, MetadataLoadResult expected)
    {
        // The text image has only the first two letters of a real module, and the truncated one
        // stops after 300 bytes, so a check of the opening signature would not be enough.
        var bytes = image switch
        {
            "running module" => ImageOf(typeof(HotUpdateRuntime)),
            "base library" => ImageOf(typeof(object)),
            "empty" => [],
            "text" => "MZ but not really a module"u8.ToArray(),
            "truncated" => ImageOf(typeof(HotUpdateRuntime))[..300],
            _ => throw new ArgumentException(image),
        };
        Assert.Equal(expected, HotUpdateRuntime.LoadMetadataForAOTAssembly(bytes, mode));
    }

    [Fact]
    public void A_module_loaded_from_bytes_runs_in_this_process_and_shares_framework_types()
    {
        // Any module not yet loaded serves; the test's own xunit assertion module is already loaded in
        // the default context, so the bytes load as a second, separate copy.
        var image = ImageOf(typeof(Assert));
        var module = HotUpdateRuntime.LoadModule(image);
        Assert.NotSame(typeof(Assert).Assembly, module);
        Assert.Contains(module, HotUpdateRuntime.LoadedModules);
        var assertType = module.GetType("Xunit.Assert", throwOnError: true)!;
        Assert.NotEqual(typeof(Assert), assertType);
        // The copy's own types are distinct, but its reference to the base library resolves to the
        // one already running. Without that, objects could not pass between the copy and its host.
        Assert.Equal(typeof(object), assertType.BaseType);
    }
}
