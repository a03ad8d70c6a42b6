using FareRush.Engine;

// Writes preferences in a loop until it is killed: the child of the crash-safety test.
// Each round sets every key to the round number, then prints that number: a printed number is a
// round whose writes all returned. The first line is "start N": every key held at least N on opening
// (a round cut short by a kill leaves the first keys one ahead); the rounds go on from the highest.
//
// With --script it is the child of the full-disk tests instead: it opens the store and reads commands
// from its input, one a line, answering each with one line:
//   set KEY VALUE   sets a preference; answers "ok WARNINGS INMEMORY" (warnings given so far, 0 or 1)
//   sh COMMAND      runs a shell command in this process's own view of the disk; answers "ok" or "failed CODE"
if (args.Length >= 2 && args[0] == "--script") return Script(args[1]);
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsCrash FOLDER [KEYS] [ROUNDS] | PrefsCrash --script FOLDER");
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

static int Script(string folder)
{
    var log = new DebugLog();
    int warnings = 0;
    log.AddSink(l => { if (l.Level != LogLevel.Info) warnings++; });
    var prefs = new FilePreferences(folder, log);
    string? line;
    while ((line = Console.ReadLine()) != null)
    {
        var parts = line.Split(' ', 3);
        if (parts[0] == "set" && parts.Length == 3)
        {
            prefs.SetInt(parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine($"ok {warnings} {(prefs.InMemoryOnly ? 1 : 0)}");
        }
        else if (parts[0] == "sh" && parts.Length >= 2)
        {
            var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(line[3..]);
            using var sh = System.Diagnostics.Process.Start(psi)!;
            sh.WaitForExit();
            Console.WriteLine(sh.ExitCode == 0 ? "ok" : "failed " + sh.ExitCode);
        }
        else Console.WriteLine("unknown command");
        Console.Out.Flush();
    }
    return 0;
}
