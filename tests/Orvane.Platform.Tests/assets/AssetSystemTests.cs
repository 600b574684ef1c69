using Orvane.Platform.Assets;
using Orvane.Testing;

namespace Orvane.Platform.Tests.Assets;

[Collection("Engine")]
public class AssetSystemTests
{
    private sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => $"{baseUrl}/{fileName}";
        public string GetRemoteFallbackURL(string fileName) => $"{baseUrl}/{fileName}";
    }

    private static AssetOperation RunToEnd(TestHost host, AssetOperation operation)
    {
        Assert.True(host.RunUntil(() => operation.IsDone, 10));
        return operation;
    }

    public static TheoryData<InitializeParameters, string> UnusableParameters => new()
    {
        { new OfflinePlayModeParameters(), "OfflinePlayMode is not supported" },
        { new WebPlayModeParameters(), "WebPlayMode is not supported" },
        { new EditorSimulationModeParameters(), "EditorSimulationPlayMode is not supported" },
        { new HostPlayModeParameters(), "host mode needs remote services" },
        { new HostPlayModeParameters { RemoteServices = new Remote("/CSN/PC/") }, "is not an absolute http(s) URL" },
        { new HostPlayModeParameters { RemoteServices = new Remote("file:///etc") }, "is not an absolute http(s) URL" },
    };

    [Theory]
    [MemberData(nameof(UnusableParameters))]
    public void Initialisation_fails_clearly_for_unsupported_modes_and_unusable_servers(InitializeParameters parameters, string error)
    {
        using var host = TestHost.Start();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("P");
        var operation = RunToEnd(host, package.InitializeAsync(parameters));
        Assert.Equal(EOperationStatus.Failed, operation.Status);
        Assert.Contains(error, operation.Error);
        Assert.False(package.IsInitialized);
    }

    [Fact]
    public void Packages_by_name_and_manifests_need_a_trusted_key()
    {
        using var host = TestHost.Start();
        Assert.Throws<InvalidOperationException>(() => AssetSystem.StartOperation(new ClearProbe()));
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("P");
        Assert.Same(package, AssetSystem.GetPackage("P"));
        Assert.Null(AssetSystem.TryGetPackage("Q"));
        Assert.Throws<KeyNotFoundException>(() => AssetSystem.GetPackage("Q"));
        Assert.Throws<InvalidOperationException>(() => AssetSystem.CreatePackage("P"));
        Assert.Throws<ArgumentException>(() => AssetSystem.CreatePackage("../P"));

        RunToEnd(host, package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new Remote("http://127.0.0.1:9") }));
        Assert.True(package.IsInitialized);
        var manifest = RunToEnd(host, package.UpdatePackageManifestAsync("v1"));
        Assert.Equal(EOperationStatus.Failed, manifest.Status);
        Assert.Contains("no trusted manifest key", manifest.Error);
        Assert.Equal("", package.GetPackageVersion());
    }

    [Fact]
    public void An_operation_whose_step_throws_fails_with_the_error_and_the_frame_goes_on()
    {
        using var host = TestHost.Start();
        AssetSystem.Initialize();
        var atStart = new ThrowingOperation(inStart: true);
        var inUpdate = new ThrowingOperation(inStart: false);
        AssetSystem.StartOperation(atStart);
        AssetSystem.StartOperation(inUpdate);

        RunToEnd(host, inUpdate);
        host.Step(3);

        Assert.Equal(EOperationStatus.Failed, atStart.Status);
        Assert.Equal("ThrowingOperation failed: boom in start", atStart.Error);
        Assert.Equal("ThrowingOperation failed: boom in update", inUpdate.Error);
        Assert.Equal(1, inUpdate.Updates);
    }

    private sealed class ThrowingOperation(bool inStart) : AssetOperation
    {
        public int Updates { get; private set; }

        protected override void OnStart()
        {
            if (inStart)
            {
                throw new IndexOutOfRangeException("boom in start");
            }
        }

        protected override void OnUpdate()
        {
            Updates++;
            throw new OverflowException("boom in update");
        }
    }

    private sealed class ClearProbe : AssetOperation
    {
        protected override void OnStart() => Succeed();
    }
}
