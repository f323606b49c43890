"""Food (app 19): one recipe per word, (level, wordID) -> layers on a 512x512 canvas."""

from __future__ import annotations

import random

from recipes import Recipe, one, art
from svgkit import Layer as L, set_hue, chain, to_hls, from_hls
from kit import pineapple, fuzzy_peach, raw, blob, flat, ball, shine, lin, shade
from app1 import citrus

NAME = "food"


# Colour transforms used by several recipes.
BLACK_OLIVE = chain(set_hue(290, sat=0.35, light=0.45, only=(60, 160)))


def brown_mushroom(c: str) -> str:
    """Red fly-agaric cap to a brown cap; its pale spots and stem to cream."""
    h, l, s = to_hls(c)
    if 25 < h * 360 < 300:
        return c
    if l > 0.75:
        return from_hls(34 / 360, min(0.93, l), 0.55)
    return from_hls(24 / 360, l * 0.72, s * 0.6)


def red_pepper(c: str) -> str:
    """Green bell pepper to red, keeping it saturated; the yellow stalk to green."""
    h, l, s = to_hls(c)
    deg = h * 360
    if 75 <= deg <= 215:
        return from_hls(356 / 360, min(0.62, l * 1.3), max(s, 0.85))
    if 45 <= deg < 75:
        return from_hls(100 / 360, l * 0.8, s * 0.8)
    return c


def honey() -> list:
    """A glass jar of golden honey with a bee on its label and a wooden dipper dripping honey."""
    g, gd = lin([(0, "#f9c23c"), (0.6, "#e99a1e"), (1, "#c8741a")], 0, 0, 0, 1)
    jar = f'<defs>{gd}</defs><path d="M120 170 C110 200 100 240 100 300 C100 400 140 460 256 460 C372 460 412 400 412 300 C412 240 402 200 392 170Z" fill="url(#{g})" stroke="#b8661a" stroke-width="6"/>'
    glass = shine(150, 300, 22, 80, rot=0, opacity=0.35)
    lid = blob("M110 120 L402 120 C412 120 418 128 418 140 L418 164 C418 176 410 182 400 182 L112 182 C102 182 94 176 94 164 L94 140 C94 128 100 120 110 120Z", "#e8d6a8", hi=0.1, lo=-0.14)
    drip = flat("M150 178 C150 200 160 210 164 232 C168 212 172 198 188 180Z M300 178 C302 196 312 214 316 246 C322 214 330 196 346 180Z", "#f2a92a")
    label = blob("M160 270 C160 258 170 250 182 250 L330 250 C342 250 352 258 352 270 L352 370 C352 382 342 390 330 390 L182 390 C170 390 160 382 160 370Z", "#fff6df", hi=0.04, lo=-0.08)
    dipper = ('<path d="M360 40 L300 150" stroke="#a8713e" stroke-width="16" stroke-linecap="round"/>'
              + blob("M270 140 C290 120 330 130 332 160 C334 190 300 206 280 196 C258 186 254 156 270 140Z", "#c08449", hi=0.14, lo=-0.16)
              + "".join(f'<path d="M{264 + i * 16} {150 + i * 6} l22 -18" stroke="#8a5a2e" stroke-width="5" stroke-linecap="round"/>' for i in range(3)))
    return [raw(jar, glass, lid, drip, label, dipper, name="honey jar"), L("fluent:honeybee", x=196, y=262, w=120)]


def rice() -> list:
    """A white bowl heaped with rice, every grain showing, and a pair of chopsticks across it."""
    rnd = random.Random("rice")
    grains = []
    for _ in range(140):
        x, y = rnd.uniform(120, 392), rnd.uniform(150, 280)
        if ((x - 256) / 140) ** 2 + ((y - 270) / 125) ** 2 > 1:
            continue
        grains.append(f'<ellipse cx="{x:.0f}" cy="{y:.0f}" rx="12" ry="6" transform="rotate({rnd.uniform(0, 180):.0f} {x:.0f} {y:.0f})" '
                      'fill="#fffdf6" stroke="#d8d2c2" stroke-width="2"/>')
    mound = blob("M106 290 C110 200 180 150 256 150 C332 150 402 200 406 290Z", "#f4f0e6", hi=0.04, lo=-0.1)
    bowl = blob("M70 280 L442 280 C440 380 360 450 256 450 C152 450 72 380 70 280Z", "#f6f7fb", hi=0.03, lo=-0.16)
    band = flat("M84 330 L428 330 C420 352 412 366 404 378 L108 378 C100 366 92 352 84 330Z", "#3b6fd1")
    dots = "".join(f'<circle cx="{x}" cy="354" r="7" fill="#f6f7fb"/>' for x in range(130, 400, 38))
    foot = flat("M196 446 L316 446 L326 470 L186 470Z", "#d8dbe6")
    rim = '<ellipse cx="256" cy="282" rx="187" ry="14" fill="none" stroke="#d8dbe6" stroke-width="6"/>'
    sticks = ('<path d="M300 70 L470 250" stroke="#9a5a32" stroke-width="15" stroke-linecap="round"/>'
              '<path d="M340 52 L492 222" stroke="#b06a3a" stroke-width="15" stroke-linecap="round"/>')
    return [raw(foot, bowl, band, dots, rim, mound, *grains, sticks, name="rice bowl")]


RECIPES: dict[tuple[int, int], Recipe] = {
    # ------------------------------------------------------------ level 1
    (1, 1): Recipe("apple", "exact", one("fluent:red-apple")),
    (1, 2): Recipe("beef", "close", one("fluent:cut-of-meat"), "raw steak"),
    (1, 3): Recipe("cake", "exact", one("fluent:shortcake")),
    (1, 4): Recipe("egg", "exact", one("fluent:egg")),
    (1, 5): Recipe("fish", "exact", one("fluent:fish")),
    (1, 6): Recipe("jam", "custom", [
        L("art:jam-jar", x=0, y=0, w=512),
        L("fluent:strawberry", x=193, y=262, w=126),
    ], "glass jar of red jam with a strawberry on its label"),
    (1, 7): Recipe("milk", "exact", one("fluent:glass-of-milk")),
    (1, 8): Recipe("rice", "custom", rice(), "a bowl heaped with grains of rice, chopsticks across it"),
    (1, 9): Recipe("soup", "close", one("fluent:pot-of-food")),
    (1, 10): Recipe("tea", "exact", one("fluent:teacup-without-handle"), "cup with a tea bag"),

    # ------------------------------------------------------------ level 2
    (2, 1): Recipe("apricot", "custom", art("apricot")),
    (2, 2): Recipe("banana", "exact", one("fluent:banana")),
    (2, 3): Recipe("biscuit", "custom", art("biscuit"), "one rectangular butter biscuit"),
    (2, 4): Recipe("bread", "exact", one("fluent:bread")),
    (2, 5): Recipe("butter", "exact", one("fluent:butter")),
    (2, 6): Recipe("cheese", "exact", one("fluent:cheese-wedge")),
    (2, 7): Recipe("chicken", "exact", one("fluent:poultry-leg")),
    (2, 8): Recipe("coffee", "exact", one("fluent:hot-beverage")),
    (2, 9): Recipe("honey", "custom", honey(), "a jar of golden honey with a bee on the label and a dripping dipper"),
    (2, 10): Recipe("lemon", "exact", one("fluent:lemon")),

    # ------------------------------------------------------------ level 3
    (3, 1): Recipe("fruits", "composed", [
        L("fluent:banana", x=20, y=10, w=270, rotate=-10),
        L("fluent:grapes", x=236, y=8, w=260),
        L("fluent:red-apple", x=24, y=226, w=262),
        L("fluent:tangerine", x=250, y=232, w=250),
    ], "banana, grapes, apple and orange together"),
    (3, 2): Recipe("grapes", "exact", one("fluent:grapes")),
    (3, 3): Recipe("olives", "composed", [
        L("fluent:olive", x=220, y=30, w=250, rotate=20, colours=BLACK_OLIVE),
        L("fluent:olive", x=30, y=110, w=260, rotate=-15),
        L("fluent:olive", x=190, y=230, w=270, rotate=5),
    ], "three olives, one black"),
    (3, 4): Recipe("onion", "exact", one("fluent:onion")),
    (3, 5): Recipe("orange", "custom", citrus("orange", "#f7931e", "#fba030"), "dimpled orange and a cut half (as in the fruits)"),
    (3, 6): Recipe("peach", "composed", fuzzy_peach(), "peach with its velvet down and a deep rosy blush"),
    (3, 7): Recipe("salad", "exact", one("fluent:green-salad")),
    (3, 8): Recipe("sausage", "custom", art("sausages"), "grilled sausages"),
    (3, 9): Recipe("tomato", "exact", one("fluent:tomato")),
    (3, 10): Recipe("yogurt", "custom", art("yogurt"), "open yogurt pot with a spoon"),

    # ------------------------------------------------------------ level 4
    (4, 1): Recipe("chocolate", "exact", one("fluent:chocolate-bar")),
    (4, 2): Recipe("cucumber", "composed", [
        L("fluent:cucumber", x=10, y=0, w=400),
        L("art:cucumber-slices", x=0, y=0, w=512),
    ], "cucumber with two slices, so it does not read as a pickle"),
    (4, 3): Recipe("hamburger", "exact", one("fluent:hamburger")),
    (4, 4): Recipe("lollipop", "exact", one("fluent:lollipop")),
    (4, 5): Recipe("melon", "composed", [
        L("fluent:melon", x=10, y=0, w=400),
        L("art:melon-slice", x=20, y=20, w=500),
    ], "whole melon and a slice"),
    (4, 6): Recipe("pizza", "exact", one("fluent:pizza")),
    (4, 7): Recipe("potatoes", "composed", [
        L("fluent:potato", x=200, y=20, w=290, rotate=30),
        L("fluent:potato", x=20, y=70, w=280, rotate=-20),
        L("fluent:potato", x=140, y=220, w=280, rotate=80),
    ], "three potatoes"),
    (4, 8): Recipe("sandwich", "exact", one("fluent:sandwich")),
    (4, 9): Recipe("strawberries", "composed", [
        L("fluent:strawberry", x=200, y=10, w=270, rotate=18),
        L("fluent:strawberry", x=20, y=60, w=270, rotate=-16),
        L("fluent:strawberry", x=130, y=220, w=280),
    ], "three strawberries"),
    (4, 10): Recipe("sugar", "custom", art("sugar"), "sugar cubes and a spoon of sugar"),

    # ------------------------------------------------------------ level 5
    (5, 1): Recipe("almond", "custom", art("almonds")),
    (5, 2): Recipe("bacon", "exact", one("fluent:bacon")),
    (5, 3): Recipe("boiled egg", "composed", [
        L("fluent:egg", x=30, y=20, w=300, rotate=-12),
        L("art:egg-half", x=170, y=150, w=340, rotate=10),
    ], "whole egg and a halved hard-boiled egg"),
    (5, 4): Recipe("ice cream", "exact", one("fluent:soft-ice-cream")),
    (5, 5): Recipe("ketchup", "custom", art("ketchup"), "red squeeze bottle with a tomato label"),
    (5, 6): Recipe("mineral water", "custom", art("water-bottle"), "bottle of water with a mountain label"),
    (5, 7): Recipe("orange juice", "composed", [
        L("art:juice-glass", x=110, y=0, w=400),
        L("fluent:tangerine", x=10, y=270, w=230),
    ], "glass of orange juice and an orange"),
    (5, 8): Recipe("spaghetti", "exact", one("fluent:spaghetti")),
    (5, 9): Recipe("tomato juice", "composed", [
        L("art:juice-glass", x=110, y=0, w=400, colours=set_hue(356, sat=1.0, light=0.8)),
        L("fluent:tomato", x=10, y=270, w=230),
    ], "glass of tomato juice and a tomato"),
    (5, 10): Recipe("apple juice", "composed", [
        L("fluent:beverage-box", x=130, y=10, w=370),
        L("fluent:red-apple", x=10, y=270, w=230),
    ], "apple juice box and an apple"),

    # ------------------------------------------------------------ level 6
    (6, 1): Recipe("cabbage", "custom", art("cabbage")),
    (6, 2): Recipe("candy", "exact", one("fluent:candy")),
    (6, 3): Recipe("carrot", "exact", one("fluent:carrot")),
    (6, 4): Recipe("cauliflower", "custom", art("cauliflower")),
    (6, 5): Recipe("cherry", "exact", one("fluent:cherries")),
    (6, 6): Recipe("chestnut", "exact", one("fluent:chestnut")),
    (6, 7): Recipe("chili pepper", "exact", one("fluent:hot-pepper")),
    (6, 8): Recipe("chips", "custom", art("crisps"), "potato crisps and their bag"),
    (6, 9): Recipe("coconut", "exact", one("fluent:coconut")),
    (6, 10): Recipe("cookies", "composed", [
        L("fluent:cookie", x=190, y=20, w=290, rotate=20),
        L("fluent:cookie", x=20, y=90, w=290, rotate=-10),
        L("fluent:cookie", x=150, y=220, w=290),
    ], "three chocolate-chip cookies"),

    # ------------------------------------------------------------ level 7
    (7, 1): Recipe("cornflakes", "custom", art("cornflakes"), "bowl of flakes with milk"),
    (7, 2): Recipe("cracker", "custom", art("cracker"), "two square crackers: docking holes and salt crystals"),
    (7, 3): Recipe("fig", "custom", art("fig"), "whole fig and a cut half"),
    (7, 4): Recipe("french fries", "exact", one("fluent:french-fries")),
    (7, 5): Recipe("fried eggs", "custom", [
        L("art:plate", x=0, y=0, w=512),
        L("art:fried-egg", x=40, y=90, w=270, rotate=-10),
        L("art:fried-egg", x=210, y=130, w=270, rotate=25),
    ], "two sunny-side-up eggs on a plate"),
    (7, 6): Recipe("garlic", "exact", one("fluent:garlic")),
    (7, 7): Recipe("green tea", "custom", art("green-tea"), "cup of green tea with tea leaves"),
    (7, 8): Recipe("hot dog", "exact", one("fluent:hot-dog")),
    (7, 9): Recipe("kiwi", "exact", one("fluent:kiwi-fruit")),
    (7, 10): Recipe("mint", "custom", art("mint"), "sprig of mint"),

    # ------------------------------------------------------------ level 8
    (8, 1): Recipe("mushroom", "composed", [
        L("fluent:mushroom", colours=brown_mushroom),
    ], "recoloured from red to a brown cap with cream spots and stem"),
    (8, 2): Recipe("nectarine", "custom", art("nectarine"), "smooth red nectarine with a golden flush and its seam, and a cut half with the stone"),
    (8, 3): Recipe("olive oil", "composed", [
        L("art:oil-bottle", x=0, y=0, w=512),
        L("fluent:olive", x=20, y=300, w=190, rotate=-20),
    ], "bottle of golden oil with an olive"),
    (8, 4): Recipe("pasta", "custom", art("pasta"), "penne and farfalle"),
    (8, 5): Recipe("peanut", "exact", one("fluent:peanuts")),
    (8, 6): Recipe("pineapple", "composed", pineapple(), "stood upright, golden, under a tall crown of leaves"),
    (8, 7): Recipe("pistachio", "custom", art("pistachios"), "green kernels in opened shells"),
    (8, 8): Recipe("popcorn", "exact", one("fluent:popcorn")),
    (8, 9): Recipe("pumpkin", "custom", art("pumpkin"), "ribbed orange pumpkin"),
    (8, 10): Recipe("red pepper", "composed", one("fluent:bell-pepper", colours=red_pepper),
                    "bell pepper recoloured red"),

    # ------------------------------------------------------------ level 9
    (9, 1): Recipe("cashew", "custom", art("cashews")),
    (9, 2): Recipe("cinnamon", "custom", art("cinnamon"), "bundle of cinnamon sticks"),
    (9, 3): Recipe("eggplant", "exact", one("fluent:eggplant")),
    (9, 4): Recipe("green peas", "composed", [
        L("fluent:pea-pod", x=16, y=0, w=440),
        L("art:peas", x=0, y=0, w=512),
    ], "open pod and loose peas"),
    (9, 5): Recipe("kidney beans", "exact", one("fluent:beans")),
    (9, 6): Recipe("muffin", "custom", art("muffin"), "blueberry muffin in a paper case"),
    (9, 7): Recipe("oysters", "composed", [
        L("fluent:oyster", x=190, y=20, w=300, rotate=15),
        L("fluent:oyster", x=20, y=180, w=310, rotate=-10),
    ], "two oysters"),
    (9, 8): Recipe("parsley", "custom", [L("art:parsley", x=28, y=20, w=456)], "bunch of flat-leaf parsley"),
    (9, 9): Recipe("salami", "custom", art("salami"), "salami with slices"),
    (9, 10): Recipe("walnut", "custom", art("walnut"), "walnut in shell and a kernel"),

    # ------------------------------------------------------------ level 10
    (10, 1): Recipe("plum", "custom", art("plum"), "dark purple plums"),
    (10, 2): Recipe("raspberry", "custom", art("raspberry")),
    (10, 3): Recipe("salmon", "custom", art("salmon"), "salmon fillet with white stripes"),
    (10, 4): Recipe("scrambled eggs", "custom", [
        L("art:plate", x=0, y=0, w=512),
        L("art:scrambled", x=-40, y=-50, w=590),
    ], "scrambled eggs on a plate"),
    (10, 5): Recipe("shrimp", "exact", one("fluent:shrimp")),
    (10, 6): Recipe("squid", "exact", one("fluent:squid")),
    (10, 7): Recipe("sunflower seeds", "composed", [
        L("fluent:sunflower", x=180, y=0, w=320),
        L("art:seeds", x=24, y=10, w=464),
    ], "striped seeds in front of a sunflower"),
    (10, 8): Recipe("turnip", "custom", art("turnip"), "white and purple turnip with leaves"),
    (10, 9): Recipe("wafers", "custom", art("wafers"), "stack of cream-filled wafers"),
}

assert len(RECIPES) == 99
