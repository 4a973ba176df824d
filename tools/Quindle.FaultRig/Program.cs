using System.Globalization;
using Quindle.Engine;

// A child process for the fault tests, which kill it at random moments.
//   prefs FILE   writes preferences in a tight loop, one generation at a time, and prints each
//                generation once its flush has returned, so the test knows what must survive.
if (args is not ["prefs", var file])
{
    Console.Error.WriteLine("usage: Quindle.FaultRig prefs FILE");
    return 2;
}
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
using var log = Log.Attach(new TextWriterSink(Console.Error, withTime: false));
// A short timer, so that the timer's writes and the loop's writes interleave as they may in the game.
var prefs = new FilePreferences(file, autoFlushSeconds: 0.005);
int start = prefs.GetInt(PrefsGenerations.Key);
if (!PrefsGenerations.Consistent(prefs.Snapshot(), out var why))
{
    Console.Error.WriteLine("inconsistent store at start: " + why);
    return 3;
}
output.WriteLine("start " + start.ToString(CultureInfo.InvariantCulture));
// The generation found is written again first: it may have been stored only in part.
for (int gen = Math.Max(start, 1); ; gen++)
{
    PrefsGenerations.Write(prefs, gen);
    prefs.Flush();
    if (prefs.Dirty)
    {
        Console.Error.WriteLine($"generation {gen} was not written");
        return 4;
    }
    output.WriteLine(gen.ToString(CultureInfo.InvariantCulture));
}
