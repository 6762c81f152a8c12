/*
 * Sorts a sub-command's arguments, in one pass of the constructor, into positionals kept in order
 * and options keyed by name without their dashes. The query methods read that result, and bad
 * input surfaces as ToolUsageException, which Program.Main turns into exit code 2.
 */
namespace ContentTools;

/// <summary>Positional arguments and "--name value" options of one sub-command.</summary>
internal sealed class CommandArgs
{
    private readonly Dictionary<string, string?> m_Options = new(StringComparer.Ordinal);

    public CommandArgs(string[] args, params string[] flags)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // A two-character "-o" counts as an option, while "-" or "-ab" stays positional.
            if (a.StartsWith("--", StringComparison.Ordinal) || (a.StartsWith('-') && a.Length == 2))
            {
                var name = a.TrimStart('-');
                // A name outside flags consumes the next argument whatever it looks like, so
                // "--port -1" stores "-1"; a repeated option keeps its last value.
                if (flags.Contains(name))
                    m_Options[name] = null;
                else if (i + 1 < args.Length)
                    m_Options[name] = args[++i];
                else
                    throw new ToolUsageException($"option {a} needs a value");
            }
            else
            {
                Positional.Add(a);
            }
        }
    }

    public List<string> Positional { get; } = new();

    public bool Has(string name) => m_Options.ContainsKey(name);

    /// <summary>
    /// Null means absent or a flag, so flags are tested with Has.
    /// </summary>
    public string? Get(string name, string? shortName = null) =>
        m_Options.TryGetValue(name, out var v) ? v : shortName != null && m_Options.TryGetValue(shortName, out var s) ? s : null;

    public string Required(int index, string what) =>
        index < Positional.Count ? Positional[index] : throw new ToolUsageException("missing " + what);

    public int GetInt(string name, int fallback)
    {
        var v = Get(name);
        if (v == null)
            return fallback;
        return int.TryParse(v, out var n) ? n : throw new ToolUsageException($"--{name} needs a number, not '{v}'");
    }
}
