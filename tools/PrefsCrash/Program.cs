using FareRush.Engine;

// Writes preferences in a loop until it is killed: the child of the crash-safety test.
// Each round sets every key to the round number, then prints that number: a printed number is a
// round whose writes all returned. The first line is "start N": every key held at least N on opening
// (a round cut short by a kill leaves the first keys one ahead); the rounds go on from the highest.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsCrash FOLDER [KEYS] [ROUNDS]");
    return 2;
}
var folder = args[0];
int keys = args.Length > 1 ? int.Parse(args[1]) : 3;
long rounds = args.Length > 2 ? long.Parse(args[2]) : long.MaxValue;

var log = new DebugLog();
log.AddSink(l => { if (l.Level != LogLevel.Info) Console.Error.WriteLine(l.Text); });
var prefs = new FilePreferences(folder, log);
if (prefs.InMemoryOnly) return 3;

var names = Enumerable.Range(0, keys).Select(k => "k" + k).ToArray();
int value = names.Max(n => prefs.GetInt(n, 0));
int done = names.Min(n => prefs.GetInt(n, 0));
var stdout = Console.OpenStandardOutput();
void Say(string line)
{
    // One write per line, so a kill never leaves half a number behind.
    var bytes = System.Text.Encoding.ASCII.GetBytes(line + "\n");
    stdout.Write(bytes);
    stdout.Flush();
}
Say("start " + done);
for (long r = 0; r < rounds; r++)
{
    value++;
    foreach (var n in names) prefs.SetInt(n, value);
    if (prefs.InMemoryOnly) return 3;
    Say(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
return 0;
