/*
 * Writes damaged copies of real model files into a temporary folder and opens them through a
 * ModelStore set on that folder. The first test takes known faults and checks the error's path and
 * its account of what was expected. The second damages a file at random and lets through only a
 * session that runs or a ModelFileException. The last reads the installed models themselves. The
 * good bytes come from the set-up folder, which is only read.
 */
using Orvane.Tracking.Models;

namespace Orvane.Tracking.Tests.Models;

public sealed class ModelStoreTests : IDisposable
{
    readonly string folder_ = Directory.CreateTempSubdirectory("models-").FullName;

    public void Dispose() => Directory.Delete(folder_, true);

    public static TheoryData<string> Faults => new() { "missing", "truncated", "not-tflite", "other-model", "damaged-offsets" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_gives_one_error_naming_it_and_what_was_expected(string fault)
    {
        var spec = TrackingModels.PoseLandmarkFull;
        var target = Path.Combine(folder_, spec.FileName);
        var good = File.ReadAllBytes(TestModels.PathOf(spec));
        // "missing" has no case: nothing is written, so the store finds no file at the target.
        switch (fault)
        {
            case "truncated":
                File.WriteAllBytes(target, good[..(good.Length / 3)]);
                break;
            case "not-tflite":
                File.WriteAllText(target, "<html>not found</html>");
                break;
            case "other-model":
                File.Copy(TestModels.PathOf(TrackingModels.HandRecrop), target);
                break;
            case "damaged-offsets":
                // the root table offset pointing past the end
                var bad = (byte[])good.Clone();
                // A FlatBuffer starts with the 4-byte offset of its root table; this one points 16
                // bytes past the end of the file.
                BitConverter.TryWriteBytes(bad.AsSpan(0, 4), good.Length + 16);
                File.WriteAllBytes(target, bad);
                break;
        }

        var store = new ModelStore(folder_);
        var e = Assert.Throws<ModelFileException>(() => store.Open(spec));
        Assert.Equal(target, e.FilePath);
        Assert.Contains(target, e.Message);
        Assert.Contains("pose_landmark_full with inputs input_1 [1,256,256,3]", e.Message);
    }

    /// <summary>
    /// Only ModelFileException is caught, so any other exception, from opening or from running,
    /// fails the test.
    /// </summary>
    [Fact]
    public void Damage_anywhere_in_a_file_opens_or_gives_the_one_error_never_another()
    {
        var spec = TrackingModels.HandRecrop;
        var good = File.ReadAllBytes(TestModels.PathOf(spec));
        var target = Path.Combine(folder_, spec.FileName);
        var store = new ModelStore(folder_);
        // The fixed seed makes the same 120 files each time, so a failure can be repeated.
        var random = new Random(23);
        var refused = 0;
        for (var round = 0; round < 120; round++)
        {
            var bytes = (byte[])good.Clone();
            // Rounds 0, 3, up to 117 truncate, 40 in all. At least the first 8 bytes stay and at
            // least one byte is lost; the other 80 rounds overwrite up to six bytes beyond the
            // first 8.
            if (round % 3 == 0) bytes = bytes[..random.Next(8, bytes.Length)];
            else
                for (var k = 0; k < 6; k++)
                {
                    // the tables sit around the weights; aim at the whole file
                    bytes[random.Next(8, bytes.Length)] = (byte)random.Next(256);
                }
            File.WriteAllBytes(target, bytes);
            try
            {
                using var session = store.Open(spec);
                // Some overwritten bytes are only weights, so the model may still open; it must
                // then run as well.
                session.Run();
            }
            catch (ModelFileException e)
            {
                Assert.Contains(target, e.Message);
                refused++;
            }
        }
        // every truncation is refused, and some of the flips land in tables
        Assert.True(refused >= 40, $"only {refused} of 120 damaged files were refused");
    }

    [Fact]
    public void The_set_up_folder_holds_every_model_the_tracker_needs()
    {
        var store = TestModels.Store;
        // Load parses each file without opening a session, which is enough to show that it is
        // present and holds operators.
        foreach (var spec in TrackingModels.All) Assert.NotEmpty(store.Load(spec).Operators);
        Assert.True(File.Exists(Path.Combine(store.Folder, "LICENSE")), "the licence text sits beside the models");
    }
}
