// Writes the listing of packed files ("_Reelbridge_files.txt": SHA-256 digest, tab, "/relative/path")
// into an app's streaming-assets folder. Run it after the folder's content is in place.
// Usage: ListingWriter STREAMING_ASSETS_FOLDER
using Reelbridge.Command;

if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: ListingWriter STREAMING_ASSETS_FOLDER (an existing folder)");
    return 2;
}
var listing = StreamingAssetsListing.Write(args[0]);
Console.WriteLine($"listing written: {listing} ({File.ReadAllLines(listing).Length} files)");
return 0;
