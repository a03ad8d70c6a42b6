using System.Globalization;
using System.Text;

namespace FareRush;

/// <summary>
/// The autopilot's fuel left per level and car over several seeds, written as a Markdown table: in each
/// cell the median over the seeds and the lowest seed's beside it, and below the table every run that
/// did not finish or knocked something.
/// </summary>
public sealed class FuelLeftTable
{
    readonly SortedDictionary<(int Car, int Level), List<(int Seed, LevelResult Result)>> _runs = new();
    readonly SortedSet<int> _cars = new(), _levels = new(), _seeds = new();

    public void Add(int car, int seed, LevelResult result)
    {
        var key = (car, result.Level);
        if (!_runs.TryGetValue(key, out var list)) _runs[key] = list = new();
        list.Add((seed, result));
        _cars.Add(car);
        _levels.Add(result.Level);
        _seeds.Add(seed);
    }

    /// <summary>The median fuel left of the car's runs of the level (a run that ran dry counts its 0), or null when there is none.</summary>
    public float? Median(int car, int level)
    {
        if (!_runs.TryGetValue((car, level), out var list) || list.Count == 0) return null;
        var fuel = list.Select(r => r.Result.FuelLeftPercent).Order().ToArray();
        int mid = fuel.Length / 2;
        return fuel.Length % 2 == 1 ? fuel[mid] : (fuel[mid - 1] + fuel[mid]) / 2;
    }

    /// <summary>Runs that did not finish their level or knocked something, in car, level and seed order.</summary>
    public IEnumerable<(int Car, int Seed, LevelResult Result)> Faults() =>
        from kv in _runs
        from run in kv.Value.OrderBy(r => r.Seed)
        where !run.Result.Completed || run.Result.Knocks > 0
        select (kv.Key.Car, run.Seed, run.Result);

    /// <param name="carNames">Names by car number (1 first), for the column heads.</param>
    /// <param name="command">The command that wrote the table, quoted under its title.</param>
    public string Markdown(IReadOnlyList<string> carNames, string command)
    {
        var s = new StringBuilder();
        s.Append("# Fuel left per level and car\n\n");
        s.Append("The autopilot's fuel left when each level ends, in per cent of the fuel the level gives: the median over seeds ")
            .Append(Seeds()).Append(", with the lowest in brackets. A run that ran dry counts 0. Written by\n\n    ")
            .Append(command).Append("\n\nwhich plays `--headless --autopilot --level all --car N --seed S` for each car and seed.\n\n");
        s.Append("| Level |");
        foreach (int car in _cars) s.Append(' ').Append(car.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(car <= carNames.Count ? carNames[car - 1] : "").Append(" |");
        s.Append("\n|---:|");
        foreach (int _ in _cars) s.Append("---:|");
        s.Append('\n');
        foreach (int level in _levels)
        {
            s.Append("| ").Append(level.ToString(CultureInfo.InvariantCulture)).Append(" |");
            foreach (int car in _cars)
            {
                if (Median(car, level) is not { } median) { s.Append(" |"); continue; }
                float lowest = _runs[(car, level)].Min(r => r.Result.FuelLeftPercent);
                s.Append(' ').Append(Percent(median)).Append(" (").Append(Percent(lowest)).Append(") |");
            }
            s.Append('\n');
        }
        s.Append('\n');
        var faults = Faults().ToList();
        if (faults.Count == 0) s.Append("Every car finished every level on every seed, with no knock.\n");
        else
        {
            s.Append("Runs that did not finish or knocked something:\n\n");
            foreach (var (car, seed, r) in faults)
                s.Append(string.Create(CultureInfo.InvariantCulture, $"- car {car}, level {r.Level}, seed {seed}: {r.Outcome}, {r.Knocks} knocks, fuel left {r.FuelLeftPercent:F1} %\n"));
        }
        return s.ToString();
    }

    string Seeds()
    {
        var seeds = _seeds.ToArray();
        bool run = seeds.Length > 2 && seeds[^1] - seeds[0] == seeds.Length - 1;
        return run ? $"{seeds[0]} to {seeds[^1]}" : string.Join(", ", seeds);
    }

    static string Percent(float value) => value.ToString("F1", CultureInfo.InvariantCulture);
}
