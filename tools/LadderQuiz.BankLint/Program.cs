using System.Globalization;
using LadderQuiz.BankLint;

// Usage: BankLint <assets dir> [--all] [bank …]
// Without bank names it lints the banks present under the assets folder; --all lints every bank the game ships,
// so a missing one is a finding. A bank is named as "holiday", "banks/holiday", "gb", "gb.json" or "db/gb.json".
var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
var all = args.Contains("--all");
if (positional.Count == 0 || args.Any(a => a.StartsWith("--", StringComparison.Ordinal) && a != "--all"))
{
    Console.Error.WriteLine("usage: BankLint <assets dir> [--all] [bank …]");
    return 2;
}

var assets = positional[0];
if (!Directory.Exists(assets))
{
    Console.Error.WriteLine($"no such folder: {assets}");
    return 2;
}

var banks = new List<BankDefinition>();
foreach (var name in positional.Skip(1))
{
    var bank = BankDefinition.All.FirstOrDefault(s => s.Name == name || s.Path == name || $"{s.Name}.json" == name
        || s.Path == name.TrimEnd('/'));
    if (bank is null)
    {
        Console.Error.WriteLine($"unknown bank: {name} (known: {string.Join(", ", BankDefinition.All.Select(s => s.Name))})");
        return 2;
    }

    banks.Add(bank);
}

var presentOnly = banks.Count == 0 && !all;
var results = BankLinter.LintAssets(assets, banks.Count == 0 ? BankDefinition.All : banks, presentOnly);
foreach (var finding in results.SelectMany(r => r.Findings))
{
    Console.WriteLine(finding);
}

foreach (var r in results)
{
    var levels = string.Join(" ", r.LevelCounts.Select((n, i) => $"{i + 1}:{n}"));
    var unit = r.Definition.Kind == BankKind.Rows ? "rows" : "records";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Definition.Path}: {levels} = {r.Total} {unit}, {r.Findings.Count} findings"));
}

if (results.Count == 0)
{
    Console.WriteLine("no banks found");
}

return results.Any(r => r.Findings.Count > 0) ? 1 : 0;
