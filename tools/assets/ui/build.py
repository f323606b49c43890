#!/usr/bin/env python3
"""UI icons: assets/ui/<name>.png (256 x 256, transparent), the logo (512 x 512) and assets/icon.png.

Most icons are Fluent emoji as they come; the rest are art sources under tools/assets/art/ui/,
some of which restyle or combine emoji. Everything is rasterised by rsvg-convert and squeezed.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent.parent))
import artkit  # noqa: E402

SIZE = 256

# icon name -> Fluent emoji name, or "art:<file>" for a source under art/ui/
ICONS = {
    "heart": "red-heart",
    "heart_empty": "art:heart_empty.svg",
    "star_full": "star",
    "star_empty": "art:star_empty.svg",
    "listen": "speaker-high-volume",
    "back": "left-arrow",
    "home": "house",
    "lock": "locked",
    "check": "art:check.svg",
    "settings": "gear",
    "trophy": "trophy",
    "leaderboard": "art:leaderboard.svg",
    "share": "outbox-tray",
    "quit": "door",
    "delete": "art:delete.svg",
    "hint": "light-bulb",
    "skip": "next-track-button",
    "video": "art:video.svg",
    "rate": "art:rate.svg",
    "profile": "person-default",
    "play": "play-button",
    "level_complete": "party-popper",
    "sound_on": "speaker-high-volume",
    "sound_off": "muted-speaker",
    "music_note": "musical-note",
    "vibration_on": "vibration-mode",
    "vibration_off": "mobile-phone-off",
    "reset": "counterclockwise-arrows-button",
    "close": "cross-mark",
    "globe": "globe-showing-europe-africa",
    "info": "information",
    "card_frame": "art:card_frame.svg",
    "text_size": "art:text_size.svg",
    "theme": "art:theme.svg",
    "motion": "art:motion.svg",
    "progress": "bar-chart",
}


def source(recipe):
    if recipe.startswith("art:"):
        return artkit.art("ui/" + recipe[4:])
    return artkit.emoji_svg(recipe)


def main():
    out = artkit.ASSETS / "ui"
    out.mkdir(parents=True, exist_ok=True)
    for name, recipe in ICONS.items():
        png = artkit.render(source(recipe), out / f"{name}.png", SIZE)
        artkit.squeeze(png)
    # Right-to-left interfaces point back the other way: the same arrow, mirrored.
    from PIL import Image, ImageOps
    ImageOps.mirror(Image.open(out / "back.png")).save(out / "back_rtl.png")
    artkit.squeeze(out / "back_rtl.png")
    artkit.squeeze(artkit.render(artkit.art("logo.svg"), out / "logo.png", 512))
    artkit.squeeze(artkit.render(artkit.art("icon.svg"), artkit.ASSETS / "icon.png", 256))
    print(f"wrote {len(ICONS) + 1} icons under assets/ui/ and assets/icon.png")


if __name__ == "__main__":
    main()
