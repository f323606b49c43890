#!/usr/bin/env python3
"""Country flags: assets/flags/<countryID>.png, 160 x 120, for the 197 entries of the country list.

Id 1 ("Not selected") is our own neutral card with a question mark; ids 2 to 197 are the 4:3 flags
of the npm package flag-icons, picked by the ISO 3166 code written beside each name below (Kosovo
has the user-assigned code xk there). Each flag gets rounded corners and a faint edge, so that
white flags stay visible on white.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent.parent))
import artkit  # noqa: E402

WIDTH, HEIGHT, RADIUS = 160, 120, 14

# In the order of the game's country list: id 2 first. The names are the list's own.
COUNTRIES = [
    ("Afghanistan", "af"), ("Albania", "al"), ("Algeria", "dz"), ("Andorra", "ad"), ("Angola", "ao"),
    ("Antigua and Barbuda", "ag"), ("Argentina", "ar"), ("Armenia", "am"), ("Australia", "au"),
    ("Austria", "at"), ("Azerbaijan", "az"), ("Bahamas", "bs"), ("Bahrain", "bh"), ("Bangladesh", "bd"),
    ("Barbados", "bb"), ("Belarus", "by"), ("Belgium", "be"), ("Belize", "bz"), ("Benin", "bj"),
    ("Bhutan", "bt"), ("Bolivia", "bo"), ("Bosnia and Herzegovina", "ba"), ("Botswana", "bw"),
    ("Brazil", "br"), ("Brunei", "bn"), ("Bulgaria", "bg"), ("Burkina Faso", "bf"), ("Burundi", "bi"),
    ("Cambodia", "kh"), ("Cameroon", "cm"), ("Canada", "ca"), ("Central African Republic", "cf"),
    ("Chad", "td"), ("Chile", "cl"), ("China", "cn"), ("Colombia", "co"), ("Comoros", "km"),
    ("Congo", "cg"), ("Congo DR", "cd"), ("Costa Rica", "cr"), ("Croatia", "hr"), ("Cuba", "cu"),
    ("Cyprus", "cy"), ("Czech Republic", "cz"), ("Denmark", "dk"), ("Djibouti", "dj"), ("Dominica", "dm"),
    ("Dominican Republic", "do"), ("Ecuador", "ec"), ("Egypt", "eg"), ("El Salvador", "sv"),
    ("Equatorial Guinea", "gq"), ("Eritrea", "er"), ("Estonia", "ee"), ("Eswatini", "sz"),
    ("Ethiopia", "et"), ("Fiji", "fj"), ("Finland", "fi"), ("France", "fr"), ("Gabon", "ga"),
    ("Gambia", "gm"), ("Georgia", "ge"), ("Germany", "de"), ("Ghana", "gh"), ("Greece", "gr"),
    ("Grenada", "gd"), ("Guatemala", "gt"), ("Guinea", "gn"), ("Guinea-Bissau", "gw"), ("Guyana", "gy"),
    ("Haiti", "ht"), ("Honduras", "hn"), ("Hungary", "hu"), ("Iceland", "is"), ("India", "in"),
    ("Indonesia", "id"), ("Iran", "ir"), ("Iraq", "iq"), ("Ireland", "ie"), ("Israel", "il"),
    ("Italy", "it"), ("Ivory Coast", "ci"), ("Jamaica", "jm"), ("Japan", "jp"), ("Jordan", "jo"),
    ("Kazakhstan", "kz"), ("Kenya", "ke"), ("Kiribati", "ki"), ("Kosovo", "xk"), ("Kuwait", "kw"),
    ("Kyrgyzstan", "kg"), ("Laos", "la"), ("Latvia", "lv"), ("Lebanon", "lb"), ("Lesotho", "ls"),
    ("Liberia", "lr"), ("Libya", "ly"), ("Liechtenstein", "li"), ("Lithuania", "lt"), ("Luxembourg", "lu"),
    ("Madagascar", "mg"), ("Malawi", "mw"), ("Malaysia", "my"), ("Maldives", "mv"), ("Mali", "ml"),
    ("Malta", "mt"), ("Marshall Islands", "mh"), ("Mauritania", "mr"), ("Mauritius", "mu"),
    ("Mexico", "mx"), ("Micronesia", "fm"), ("Moldova", "md"), ("Monaco", "mc"), ("Mongolia", "mn"),
    ("Montenegro", "me"), ("Morocco", "ma"), ("Mozambique", "mz"), ("Myanmar", "mm"), ("Namibia", "na"),
    ("Nauru", "nr"), ("Nepal", "np"), ("Netherlands", "nl"), ("New Zealand", "nz"), ("Nicaragua", "ni"),
    ("Niger", "ne"), ("Nigeria", "ng"), ("North Korea", "kp"), ("North Macedonia", "mk"), ("Norway", "no"),
    ("Oman", "om"), ("Pakistan", "pk"), ("Palau", "pw"), ("Palestine", "ps"), ("Panama", "pa"),
    ("Papua New Guinea", "pg"), ("Paraguay", "py"), ("Peru", "pe"), ("Philippines", "ph"), ("Poland", "pl"),
    ("Portugal", "pt"), ("Qatar", "qa"), ("Romania", "ro"), ("Russia", "ru"), ("Rwanda", "rw"),
    ("Samoa", "ws"), ("San Marino", "sm"), ("Sao Tome & Principe", "st"), ("Saudi Arabia", "sa"),
    ("Senegal", "sn"), ("Serbia", "rs"), ("Seychelles", "sc"), ("Sierra Leone", "sl"), ("Singapore", "sg"),
    ("Slovakia", "sk"), ("Slovenia", "si"), ("Solomon Islands", "sb"), ("Somalia", "so"),
    ("South Africa", "za"), ("South Korea", "kr"), ("South Sudan", "ss"), ("Spain", "es"),
    ("Sri Lanka", "lk"), ("St Kitts Nevis", "kn"), ("St Lucia", "lc"), ("St Vincent and Grenadines", "vc"),
    ("Sudan", "sd"), ("Suriname", "sr"), ("Sweden", "se"), ("Switzerland", "ch"), ("Syria", "sy"),
    ("Taiwan", "tw"), ("Tajikistan", "tj"), ("Tanzania", "tz"), ("Thailand", "th"), ("Timor-Leste", "tl"),
    ("Togo", "tg"), ("Tonga", "to"), ("Trinidad and Tobago", "tt"), ("Tunisia", "tn"), ("Turkey", "tr"),
    ("Turkmenistan", "tm"), ("Tuvalu", "tv"), ("Uganda", "ug"), ("Ukraine", "ua"),
    ("United Arab Emirates", "ae"), ("United Kingdom", "gb"), ("United States", "us"), ("Uruguay", "uy"),
    ("Uzbekistan", "uz"), ("Vanuatu", "vu"), ("Vatican City", "va"), ("Venezuela", "ve"), ("Vietnam", "vn"),
    ("Yemen", "ye"), ("Zambia", "zm"), ("Zimbabwe", "zw"),
]

NOT_SELECTED = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 640 480">
  <rect width="640" height="480" fill="#eef0f4"/>
  <circle cx="320" cy="240" r="150" fill="#dfe3ea"/>
  <text x="320" y="322" font-family="Quicksand" font-weight="bold" font-size="240" text-anchor="middle"
        fill="#9aa3b5">?</text>
</svg>"""


def framed(flag_svg):
    """The flag scaled into the frame, clipped to rounded corners, with a faint inner edge."""
    inner = artkit.nest(flag_svg, 0, 0, WIDTH, 'preserveAspectRatio="none"', height=HEIGHT)
    return artkit.document(WIDTH, HEIGHT, f"""
  <defs><clipPath id="corners"><rect width="{WIDTH}" height="{HEIGHT}" rx="{RADIUS}"/></clipPath></defs>
  <g clip-path="url(#corners)">{inner}</g>
  <rect x="0.75" y="0.75" width="{WIDTH - 1.5}" height="{HEIGHT - 1.5}" rx="{RADIUS - 0.75}"
        fill="none" stroke="#000000" stroke-opacity="0.14" stroke-width="1.5"/>""")


def main():
    if len(COUNTRIES) != 196:
        raise SystemExit(f"expected 196 countries after 'Not selected', found {len(COUNTRIES)}")
    codes = [code for _, code in COUNTRIES]
    if len(set(codes)) != len(codes):
        raise SystemExit("a flag code is used twice")
    out = artkit.ASSETS / "flags"
    out.mkdir(parents=True, exist_ok=True)
    jobs = [(1, NOT_SELECTED)] + [(i, (artkit.FLAGS / f"{code}.svg").read_text())
                                  for i, (_, code) in enumerate(COUNTRIES, start=2)]
    for country_id, svg in jobs:
        png = artkit.render(framed(svg), out / f"{country_id}.png", WIDTH, HEIGHT)
        artkit.squeeze(png, colours=128)
    print(f"wrote {len(jobs)} flags under assets/flags/")


if __name__ == "__main__":
    main()
