/*
 * Turns region names and the user's locale into a country code that is on a fixed list. FromRegion
 * is the gate: it normalises its input, checks it with IsKnown and answers Fallback on a miss.
 * OfCurrentLocale finds a region in the environment variables or, when those are unset or empty,
 * in the current culture, and passes it through that gate.
 */
namespace Zephra.Contracts;

/// <summary>The country codes the backend reports in player locations: ISO 3166-1 alpha-2, upper case.</summary>
public static class CountryCodes
{
    /// <summary>Reported when the player's region is unknown.</summary>
    public const string Fallback = "US";

    /// <summary>Every assigned code, in alphabetical order.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        "AD", "AE", "AF", "AG", "AI", "AL", "AM", "AO", "AQ", "AR", "AS", "AT", "AU", "AW", "AX", "AZ", "BA", "BB", "BD", "BE",
        "BF", "BG", "BH", "BI", "BJ", "BL", "BM", "BN", "BO", "BQ", "BR", "BS", "BT", "BV", "BW", "BY", "BZ", "CA", "CC", "CD",
        "CF", "CG", "CH", "CI", "CK", "CL", "CM", "CN", "CO", "CR", "CU", "CV", "CW", "CX", "CY", "CZ", "DE", "DJ", "DK", "DM",
        "DO", "DZ", "EC", "EE", "EG", "EH", "ER", "ES", "ET", "FI", "FJ", "FK", "FM", "FO", "FR", "GA", "GB", "GD", "GE", "GF",
        "GG", "GH", "GI", "GL", "GM", "GN", "GP", "GQ", "GR", "GS", "GT", "GU", "GW", "GY", "HK", "HM", "HN", "HR", "HT", "HU",
        "ID", "IE", "IL", "IM", "IN", "IO", "IQ", "IR", "IS", "IT", "JE", "JM", "JO", "JP", "KE", "KG", "KH", "KI", "KM", "KN",
        "KP", "KR", "KW", "KY", "KZ", "LA", "LB", "LC", "LI", "LK", "LR", "LS", "LT", "LU", "LV", "LY", "MA", "MC", "MD", "ME",
        "MF", "MG", "MH", "MK", "ML", "MM", "MN", "MO", "MP", "MQ", "MR", "MS", "MT", "MU", "MV", "MW", "MX", "MY", "MZ", "NA",
        "NC", "NE", "NF", "NG", "NI", "NL", "NO", "NP", "NR", "NU", "NZ", "OM", "PA", "PE", "PF", "PG", "PH", "PK", "PL", "PM",
        "PN", "PR", "PS", "PT", "PW", "PY", "QA", "RE", "RO", "RS", "RU", "RW", "SA", "SB", "SC", "SD", "SE", "SG", "SH", "SI",
        "SJ", "SK", "SL", "SM", "SN", "SO", "SR", "SS", "ST", "SV", "SX", "SY", "SZ", "TC", "TD", "TF", "TG", "TH", "TJ", "TK",
        "TL", "TM", "TN", "TO", "TR", "TT", "TV", "TW", "TZ", "UA", "UG", "UM", "US", "UY", "UZ", "VA", "VC", "VE", "VG", "VI",
        "VN", "VU", "WF", "WS", "YE", "YT", "ZA", "ZM", "ZW",
    ];

    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below All, which
    /// would otherwise still be null here.
    /// </summary>
    private static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    /// <summary>
    /// Case counts: "KR" is known, "kr" is not.
    /// </summary>
    public static bool IsKnown(string? code) => code != null && Known.Contains(code);

    /// <summary>The code for a region name such as "KR" or "kr"; <see cref="Fallback"/> for anything unknown.</summary>
    public static string FromRegion(string? region)
    {
        // Invariant casing keeps "in" from becoming "İN" under a Turkish culture; a null region
        // stays null and ends as Fallback.
        var code = region?.Trim().ToUpperInvariant();
        return IsKnown(code) ? code! : Fallback;
    }

    /// <summary>The region of the user's locale (LC_ALL, LC_MESSAGES or LANG such as "ko_KR.UTF-8", else the current culture).</summary>
    public static string OfCurrentLocale()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // The first variable with a value decides alone: LC_ALL=C gives Fallback even when
            // LANG names a region.
            if (string.IsNullOrEmpty(value)) continue;
            // Cuts the encoding and modifier first, so "ko_KR.UTF-8" leaves "ko_KR" and then "KR".
            var locale = value.Split('.', '@')[0];
            int sep = locale.IndexOfAny(['_', '-']);
            // Everything after the first separator is taken, so "zh-Hant-TW" yields "Hant-TW",
            // which is unknown and becomes Fallback.
            return FromRegion(sep < 0 ? null : locale[(sep + 1)..]);
        }
        try
        {
            var culture = System.Globalization.CultureInfo.CurrentCulture;
            // The invariant culture has an empty name and no region; RegionInfo throws
            // ArgumentException for names it cannot resolve.
            return culture.Name.Length == 0 ? Fallback : FromRegion(new System.Globalization.RegionInfo(culture.Name).TwoLetterISORegionName);
        }
        catch (ArgumentException)
        {
            return Fallback;
        }
    }
}
