/*
 * Supplies two kinds of reference data to the shared game state: the country catalogue and the
 * number of avatar pictures. A country's id comes only from its place in the static name table,
 * which InitCountries turns into Country entries in the shared countryList. That list starts
 * empty, so InitCountries has to run before a country is looked up in it. The avatar count does
 * not depend on that call: it is read from avatarCounts at the row selectedAppID, with a range
 * check in place of an exception.
 */
namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>Country names in id order: id 1 is "Not selected", the rest alphabetical.</summary>
    private static readonly string[] CountryNames =
    [
        "Not selected", "Afghanistan", "Albania", "Algeria", "Andorra", "Angola", "Antigua and Barbuda", "Argentina",
        "Armenia", "Australia", "Austria", "Azerbaijan", "Bahamas", "Bahrain", "Bangladesh", "Barbados", "Belarus",
        "Belgium", "Belize", "Benin", "Bhutan", "Bolivia", "Bosnia and Herzegovina", "Botswana", "Brazil", "Brunei",
        "Bulgaria", "Burkina Faso", "Burundi", "Cambodia", "Cameroon", "Canada", "Central African Republic", "Chad",
        "Chile", "China", "Colombia", "Comoros", "Congo", "Congo DR", "Costa Rica", "Croatia", "Cuba", "Cyprus",
        "Czech Republic", "Denmark", "Djibouti", "Dominica", "Dominican Republic", "Ecuador", "Egypt", "El Salvador",
        "Equatorial Guinea", "Eritrea", "Estonia", "Eswatini", "Ethiopia", "Fiji", "Finland", "France", "Gabon",
        "Gambia", "Georgia", "Germany", "Ghana", "Greece", "Grenada", "Guatemala", "Guinea", "Guinea-Bissau",
        "Guyana", "Haiti", "Honduras", "Hungary", "Iceland", "India", "Indonesia", "Iran", "Iraq", "Ireland",
        "Israel", "Italy", "Ivory Coast", "Jamaica", "Japan", "Jordan", "Kazakhstan", "Kenya", "Kiribati", "Kosovo",
        "Kuwait", "Kyrgyzstan", "Laos", "Latvia", "Lebanon", "Lesotho", "Liberia", "Libya", "Liechtenstein",
        "Lithuania", "Luxembourg", "Madagascar", "Malawi", "Malaysia", "Maldives", "Mali", "Malta",
        "Marshall Islands", "Mauritania", "Mauritius", "Mexico", "Micronesia", "Moldova", "Monaco", "Mongolia",
        "Montenegro", "Morocco", "Mozambique", "Myanmar", "Namibia", "Nauru", "Nepal", "Netherlands", "New Zealand",
        "Nicaragua", "Niger", "Nigeria", "North Korea", "North Macedonia", "Norway", "Oman", "Pakistan", "Palau",
        "Palestine", "Panama", "Papua New Guinea", "Paraguay", "Peru", "Philippines", "Poland", "Portugal", "Qatar",
        "Romania", "Russia", "Rwanda", "Samoa", "San Marino", "Sao Tome & Principe", "Saudi Arabia", "Senegal",
        "Serbia", "Seychelles", "Sierra Leone", "Singapore", "Slovakia", "Slovenia", "Solomon Islands", "Somalia",
        "South Africa", "South Korea", "South Sudan", "Spain", "Sri Lanka", "St Kitts Nevis", "St Lucia",
        "St Vincent and Grenadines", "Sudan", "Suriname", "Sweden", "Switzerland", "Syria", "Taiwan", "Tajikistan",
        "Tanzania", "Thailand", "Timor-Leste", "Togo", "Tonga", "Trinidad and Tobago", "Tunisia", "Turkey",
        "Turkmenistan", "Tuvalu", "Uganda", "Ukraine", "United Arab Emirates", "United Kingdom", "United States",
        "Uruguay", "Uzbekistan", "Vanuatu", "Vatican City", "Venezuela", "Vietnam", "Yemen", "Zambia", "Zimbabwe",
    ];

    /// <summary>Rebuilds <see cref="countryList"/>: the 197 countries, id N at position N - 1.</summary>
    /// <returns>The empty text.</returns>
    public string InitCountries()
    {
        // Emptying the list first makes a repeated call harmless: otherwise a second run would
        // append the names again with ids restarting at 1, and position would no longer equal id -
        // 1. The list object itself is kept, so code already holding it sees the new entries.
        countryList.Clear();
        // Ids start at 1 while the table starts at 0: i = 0 gives id 1, "Not selected", which is
        // also the default of selectedCountry, and i = 1 gives id 2, "Afghanistan". The player's
        // online record keeps its country as a number, so a name inserted mid-table would shift
        // the ids after it and change what stored numbers mean.
        for (int i = 0; i < CountryNames.Length; i++)
            countryList.Add(new Country(i + 1, CountryNames[i]));
        // The result of the call is the filled countryList; the returned text is the same each
        // time and carries no count or status.
        return "";
    }

    /// <summary>
    /// How many avatar pictures the selected app has (avatars 0 to count - 1): 15 for this build;
    /// 0 for an app id beyond the avatar table, whose pictures are not known.
    /// </summary>
    public int getAvatarCount() =>
        selectedAppID >= 0 && selectedAppID < avatarCounts.Length ? avatarCounts[selectedAppID] : 0;
}
