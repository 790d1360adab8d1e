using System.Globalization;
using Tarnwick.Nimbro;

namespace KIV;

internal abstract partial class BalancingDataBase
{
    /// <summary>
    /// A row of a balancing table: the minimum client version from which it applies and the A/B
    /// version it belongs to, then its own columns. A row class reads its columns from the row map
    /// in <see cref="Load"/> (calling the base first) and writes them in <see cref="ToDict"/>.
    /// </summary>
    internal abstract class BalancingDataBaseData
    {
        protected string m_minClientVersion = string.Empty;
        protected string m_abVersion = string.Empty;
        protected string m_memberClassListName = string.Empty;

        public string MinClientVersion { get => m_minClientVersion; set => m_minClientVersion = value ?? string.Empty; }

        public string ABVersion { get => m_abVersion; set => m_abVersion = value ?? string.Empty; }

        /// <summary>For a row that owns member rows: the row-map key under which they arrive.</summary>
        public string MemberClassListName => m_memberClassListName;

        /// <summary>
        /// Reads the versions: "min_client_version" as text, or as the integer form of an exported
        /// row, else "1.0.0"; "version" as text, else "default".
        /// </summary>
        public virtual void Load(IDictionary<string, object?> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            map.TryGetValue("min_client_version", out object? min);
            m_minClientVersion = min switch
            {
                string text => text,
                _ when min != null && Helpers.s_numericOutputTypes.Contains(min.GetType())
                    && Helpers.TryGetNumericValue(map, "min_client_version", 0, out int number) => Utils.VersionIntToString(number),
                _ => DEFAULT_MIN_CLIENT_VERSION,
            };
            m_abVersion = map.TryGetValue("version", out object? ab) && ab is string abText ? abText : DEFAULT_AB_VERSION;
        }

        /// <summary>The row's own columns as a row map.</summary>
        public abstract Dictionary<string, object?> ToDict();

        /// <summary>
        /// <see cref="ToDict"/> with the versions added: "min_client_version" as its integer form
        /// (major × 1000000 + minor × 1000 + build; a missing or unreadable part counts 0) and
        /// "version"; empty versions become "1.0.0" and "default" first.
        /// </summary>
        public Dictionary<string, object?> GetDict()
        {
            Dictionary<string, object?> map = ToDict();
            if (string.IsNullOrEmpty(m_minClientVersion))
                m_minClientVersion = DEFAULT_MIN_CLIENT_VERSION;
            string[] parts = m_minClientVersion.Split('.');
            map["min_client_version"] = Part(parts, 0) * 1000000 + Part(parts, 1) * 1000 + Part(parts, 2);
            if (string.IsNullOrEmpty(m_abVersion))
                m_abVersion = DEFAULT_AB_VERSION;
            map["version"] = m_abVersion;
            return map;
        }

        /// <summary>Text order of the minimum client version, then of the A/B version.</summary>
        public int VersionCompare(BalancingDataBaseData other)
        {
            ArgumentNullException.ThrowIfNull(other);
            int byVersion = string.Compare(MinClientVersion, other.MinClientVersion, CultureInfo.InvariantCulture, CompareOptions.None);
            return byVersion != 0 ? byVersion : string.Compare(ABVersion, other.ABVersion, CultureInfo.InvariantCulture, CompareOptions.None);
        }

        private static int Part(string[] parts, int index) =>
            index < parts.Length && int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }
}
