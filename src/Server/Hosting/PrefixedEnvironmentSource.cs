using Microsoft.Extensions.Configuration;

namespace Quorbit.Server.Hosting;

/// <summary>
/// QUORBIT_SERVER_* variables as configuration keys: the prefix goes, "__" separates sections
/// as usual, and single '_' go, so QUORBIT_SERVER_DATA_DIR sets DataDir and
/// QUORBIT_SERVER_LEADERBOARD__TIME_FLOOR sets Leaderboard:TimeFloor (keys ignore case).
/// </summary>
sealed class PrefixedEnvironmentSource(string prefix, IReadOnlySet<string> excluded) : IConfigurationSource
{
    public IConfigurationProvider Build(IConfigurationBuilder builder) => new Provider(prefix, excluded);

    sealed class Provider(string prefix, IReadOnlySet<string> excluded) : ConfigurationProvider
    {
        public override void Load()
        {
            var data = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
            {
                var name = (string)entry.Key;
                if (!name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || excluded.Contains(name))
                    continue;
                data[ServerHosting.FoldKey(name[prefix.Length..].Replace("__", ":"))] = (string?)entry.Value;
            }
            Data = data;
        }
    }
}
