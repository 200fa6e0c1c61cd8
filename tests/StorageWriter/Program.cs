using System.Globalization;
using Knockforge.Engine;
using Knockforge.Engine.Storage;

// Saves prefs as fast as it can until it is killed: every round sets KEYS keys and "round" to
// the round's number and saves, like a frame that changed many values. Prints "saving" once the
// first round is on disk, so a test knows the writer is in its loop. With "frame", each round is
// saved as the end of a frame saves.
//   StorageWriter DIR KEYS [frame]
if (args.Length is not (2 or 3) || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int keys)
    || (args.Length == 3 && args[2] != "frame"))
{
    Console.Error.WriteLine("usage: StorageWriter DIR KEYS [frame]");
    return 2;
}
bool frame = args.Length == 3;
Log.ConsoleEnabled = false;
var prefs = new Prefs(args[0]);
bool announced = false;
for (int round = prefs.GetInt("round") + 1; ; round++)
{
    for (int k = 0; k < keys; k++) prefs.SetInt("key" + k.ToString(CultureInfo.InvariantCulture), round);
    prefs.SetInt("round", round);
    if (!(frame ? prefs.FlushForFrame() : prefs.FlushIfDirty())) return 1;
    if (!announced)
    {
        announced = true;
        Console.WriteLine("saving");
        Console.Out.Flush();
    }
}
