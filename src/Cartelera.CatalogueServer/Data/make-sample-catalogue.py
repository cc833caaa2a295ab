#!/usr/bin/env python3
"""Writes the invented sample catalogue (sample-catalogue.json) and the fixed
anime data (anime.json, anime.txt) beside this script.

  make-sample-catalogue.py [--films N] [--series N] [--numbered] [--out DIR] [--assets DIR]

With --films/--series it makes a catalogue of that size (sagas and the web films
come on top of the films); --numbered gives a title whose name is taken a number
("La casa del lago 2"), so any size can be made; --out writes there instead.
Without --out it also rewrites the app's packaged lists (initialText.txt,
initialTextSerie.txt in src/Cartelera.App/Assets); with --out it writes nothing
outside DIR, unless --assets DIR names where those lists go.

The output is deterministic: the same script always gives the same files, so
regenerating only changes them when the word lists or rules here change.
"""
import argparse
import itertools
import json
import os
import random
import unicodedata

HERE = os.path.dirname(os.path.abspath(__file__))
GENRES = open(os.path.join(HERE, "genres.txt"), encoding="utf-8").read().split("\n")
CLIPS = ["clip01.mp4", "clip02.mp4", "clip03.mp4", "clip04.mp4", "clip05.mp4"]
RESERVED = {"listapelis", "listaseries", "sample", "vacio"}

NOUNS_F = [("casa", "lago"), ("noche", "ciudad"), ("sombra", "viento"), ("isla", "olvido"),
           ("puerta", "tiempo"), ("ciudad", "silencio"), ("luna", "desierto"), ("voz", "río"),
           ("carta", "invierno"), ("torre", "mar"), ("huella", "bosque"), ("llave", "norte"),
           ("montaña", "fuego"), ("frontera", "sur"), ("estrella", "puerto"), ("promesa", "verano")]
NOUNS_M = [("camino", "alba"), ("secreto", "faro"), ("jardín", "abuelo"), ("último", "tren"),
           ("reloj", "pueblo"), ("viaje", "capitán"), ("eco", "valle"), ("sueño", "ángel"),
           ("laberinto", "cristal"), ("guardián", "trigo"), ("regreso", "halcón"), ("misterio", "muelle")]
ADJ_F = ["perdida", "eterna", "dorada", "oscura", "salvaje", "callada", "infinita", "rota", "lejana", "escondida"]
ADJ_M = ["perdido", "eterno", "dorado", "oscuro", "salvaje", "callado", "infinito", "roto", "lejano", "escondido"]
PLACES = ["Sevilla", "Montevideo", "los Andes", "Cádiz", "la Pampa", "Oaxaca", "Galicia", "Valparaíso",
          "Asturias", "Cartagena", "Patagonia", "Toledo"]
WHO = ["una maestra rural", "un detective retirado", "dos hermanas", "un joven pescador", "una científica",
       "un músico sin suerte", "una familia numerosa", "un cartero", "una piloto", "un niño curioso",
       "una periodista", "un viejo relojero", "tres amigos de la infancia", "una cocinera", "un astrónomo"]
WHAT = ["una carta sin remitente", "un mapa escondido", "una grabación antigua", "un pasadizo bajo la iglesia",
        "una señal en el cielo", "un cuaderno de su abuela", "una fotografía imposible", "un barco a la deriva",
        "una puerta que no estaba allí", "un perro que habla", "una herencia inesperada", "una canción olvidada"]
# Each ending in the singular and the plural, to agree with the subject.
THEN = [("tendrá que decidir en quién confiar", "tendrán que decidir en quién confiar"),
        ("emprende un viaje que cambiará su vida", "emprenden un viaje que cambiará sus vidas"),
        ("descubre que nada es lo que parece", "descubren que nada es lo que parece"),
        ("se enfrenta a los fantasmas de su pasado", "se enfrentan a los fantasmas de su pasado"),
        ("aprende que el valor no siempre hace ruido", "aprenden que el valor no siempre hace ruido"),
        ("pone en peligro todo lo que ama", "ponen en peligro todo lo que aman"),
        ("encuentra amigos donde menos lo esperaba", "encuentran amigos donde menos lo esperaban"),
        ("desata una persecución sin tregua", "desatan una persecución sin tregua"),
        ("intenta salvar el pueblo antes del invierno", "intentan salvar el pueblo antes del invierno"),
        ("descubre el precio de la verdad", "descubren el precio de la verdad")]
# Subjects that take a plural verb.
PLURAL_WHO = {"dos hermanas", "tres amigos de la infancia"}
CHAPTER = ["La llegada", "Un encuentro", "La tormenta", "Secretos", "El plan", "La huida", "Sin salida",
           "La fiesta", "El regreso", "Verdades", "El juicio", "Cara a cara", "La trampa", "Amanecer",
           "El mensaje", "Caminos cruzados", "La apuesta", "Noche cerrada", "La visita", "El final del verano"]


# The letters of Spanish that key names keep, as the server's import accepts them; other accents are dropped.
SPANISH_LETTERS = set("áéíóúüñÁÉÍÓÚÜÑ")


def plain_letter(c):
    if c in SPANISH_LETTERS:
        return c
    return "".join(d for d in unicodedata.normalize("NFKD", c) if not unicodedata.combining(d))


def key_of(name):
    plain = "".join(plain_letter(c) for c in unicodedata.normalize("NFC", name))
    words = "".join(c if c.isalnum() else " " for c in plain).split()
    return "".join(w[0].upper() + w[1:] for w in words)


def title_candidates(rng):
    while True:
        pattern = rng.randrange(5)
        if pattern == 0:
            a, b = rng.choice(NOUNS_F)
            yield f"La {a} del {b}" if b in {"lago", "viento", "olvido", "tiempo", "silencio", "desierto", "río",
                                               "invierno", "mar", "bosque", "norte", "fuego", "sur", "puerto",
                                               "verano"} else f"La {a} de la {b}"
        elif pattern == 1:
            a, _ = rng.choice(NOUNS_F)
            yield f"{a.capitalize()} {rng.choice(ADJ_F)}"
        elif pattern == 2:
            a, b = rng.choice(NOUNS_M)
            yield f"El {a} del {b}"
        elif pattern == 3:
            a, _ = rng.choice(NOUNS_M)
            yield f"El {a} {rng.choice(ADJ_M)}"
        else:
            a, _ = rng.choice(NOUNS_F + NOUNS_M)
            yield f"{a.capitalize()} en {rng.choice(PLACES)}"


class Names:
    def __init__(self):
        self.used = set(RESERVED)

    def take(self, name):
        key = key_of(name)
        low = key.lower()
        if low in self.used or low.startswith("serie"):
            return None
        self.used.add(low)
        return key


def synopsis(rng):
    who = rng.choice(WHO)
    plural = who in PLURAL_WHO
    what = rng.choice(WHAT)
    place = rng.choice(PLACES)
    then = rng.choice(THEN)[1 if plural else 0]
    return f"Cuando {who} {'encuentran' if plural else 'encuentra'} {what} en {place}, {then}."


def genres(rng, count):
    return rng.sample(GENRES, count)


def film_links(rng, mode):
    clip = "media:" + rng.choice(CLIPS)
    if mode == 0:
        # Every third single-version film has its second link, the one the player prefers.
        return [clip, "media:" + rng.choice(CLIPS) if rng.random() < 0.35 else "empty", "empty"]
    links = ["media:" + rng.choice(CLIPS) for _ in range(3)]
    if rng.random() < 0.3:
        links[2] = "empty"
    elif rng.random() < 0.2:
        links[1] = "empty"
    return links


NUMBERED = False


def unique_title(rng, names, gen):
    misses = 0
    while True:
        name = next(gen)
        key = names.take(name)
        if key:
            return name, key
        misses += 1
        if NUMBERED and misses > 20:
            for n in itertools.count(2):
                key = names.take(f"{name} {n}")
                if key:
                    return f"{name} {n}", key


def make_film(rng, names, gen):
    name, key = unique_title(rng, names, gen)
    mode = 1 if rng.random() < 0.3 else 0
    return {"key": key, "name": name, "synopsis": synopsis(rng), "mode": mode,
            "links": film_links(rng, mode), "genres": genres(rng, rng.choice([0, 1, 1, 2, 2, 3]))}


def make_saga(rng, names, base, count):
    saga_name = f"Saga {base}"
    key = names.take(saga_name)
    films = []
    for part in range(1, count + 1):
        name = f"{base} {part}"
        films.append({"key": names.take(name), "name": name, "synopsis": synopsis(rng),
                      "mode": 1 if part % 3 == 0 else 0,
                      "links": film_links(rng, 1 if part % 3 == 0 else 0),
                      "genres": genres(rng, 2)})
    return {"key": key, "name": saga_name, "synopsis": f"Las {count} películas de {base}.", "saga": films}


def make_series(rng, names, gen, castellano, seasons_range, chapters_range, unavailable=True):
    name, key = unique_title(rng, names, gen)
    seasons = []
    for _ in range(rng.randint(*seasons_range)):
        chapters = []
        for number in range(1, rng.randint(*chapters_range) + 1):
            chapter = {"synopsis": f"{number}. {rng.choice(CHAPTER)}: {synopsis(rng)}",
                       "link": "media:" + rng.choice(CLIPS)}
            if unavailable and rng.random() < 0.04:
                chapter["link"] = "0"
            if castellano:
                chapter["castellanoLink"] = "0" if rng.random() < 0.05 else "media:" + rng.choice(CLIPS)
            chapters.append(chapter)
        seasons.append({"chapters": chapters})
    entry = {"key": key, "name": name, "synopsis": synopsis(rng)}
    if castellano:
        entry["castellano"] = True
    entry["genres"] = genres(rng, rng.choice([1, 2, 2, 3]))
    entry["seasons"] = seasons
    return entry


# Films whose links use the web view player's forms, first in the menu: a site link ("brisvalen/" + a name of
# Media/brisvalen.txt, with spaces), a link to the TLS listener ("media-tls:"), and a film of several languages
# with one version of each form.
WEB_FILMS = [
    ("El faro del norte", 0, ["media:clip01.mp4", "brisvalen/El faro del norte.mp4", "empty"], ["Drama", "Suspense"],
     "Una farera de Galicia recibe cada noche una señal desde un barco que nadie ha visto entrar en el puerto."),
    ("Luz de invierno", 0, ["media:clip04.mp4", "media-tls:clip03.mp4", "empty"], ["Romance"],
     "Dos desconocidos comparten un tren nocturno a través de los Andes y una promesa que durará un invierno."),
    ("Noches de Cádiz", 1, ["brisvalen/Noches de Cadiz.mp4", "media-tls:clip05.mp4", "media:clip02.mp4"], ["Comedia"],
     "Un músico sin suerte y su vieja banda tienen tres noches de verano en Cádiz para salvar el último tablao."),
]


def make_web_films(names):
    films = []
    for name, mode, links, film_genres, text in WEB_FILMS:
        key = names.take(name)
        assert key, name
        films.append({"key": key, "name": name, "synopsis": text, "mode": mode, "links": links, "genres": film_genres})
    return films


def anime_names():
    first = ["Dragón", "Espada", "Luna", "Ninja", "Robot", "Academia", "Guardianes", "Cazadores", "Leyenda",
             "Espíritus"]
    second = ["de cristal", "del trueno", "del alba", "de acero", "celestial", "del bosque", "sin nombre",
              "de medianoche", "de fuego", "del océano"]
    rng = random.Random(20)
    seen = set()
    while len(seen) < 20:
        name = f"{rng.choice(first)} {rng.choice(second)}"
        if name not in seen:
            seen.add(name)
            yield name


def main():
    global NUMBERED
    parser = argparse.ArgumentParser()
    parser.add_argument("--films", type=int, default=200)
    parser.add_argument("--series", type=int, default=40)
    parser.add_argument("--numbered", action="store_true")
    parser.add_argument("--out", default=None)
    parser.add_argument("--assets", default=None)
    args = parser.parse_args()
    NUMBERED = args.numbered
    out = args.out or HERE
    os.makedirs(out, exist_ok=True)
    assets = args.assets or (None if args.out else os.path.join(HERE, "..", "..", "Cartelera.App", "Assets"))
    rng = random.Random(4)
    names = Names()
    gen = title_candidates(rng)

    anime = []
    anime_gen = anime_names()
    for _ in range(20):
        entry = make_series(rng, names, anime_gen, False, (1, 4), (6, 24))
        entry["genres"] = ["Animación"] + [g for g in genres(rng, 2) if g != "Animación"][:1]
        anime.append(entry)

    films = [make_film(rng, names, gen) for _ in range(args.films)]
    sagas = [make_saga(rng, names, base, count) for base, count in
             [("Operación Cóndor", 3), ("Los guardianes del faro", 4), ("Crónicas de Valparaíso", 5),
              ("El inspector Robles", 6), ("Aventuras en el Caribe", 3)]]
    # Sagas sit among the films, the list runs newest first.
    for index, saga in zip([3, 27, 64, 118, 171], sagas):
        films.insert(min(index, len(films)), saga)

    series = [make_series(rng, names, gen, i % 5 == 1, (1, 12), (6, 24)) for i in range(args.series)]
    # Taken last, so that the random titles above stay as they were.
    films = make_web_films(names) + films

    # The clips with tracks: a film plays the clip with two audio languages and subtitles inside it, and the
    # first chapters of the first series play it and the clip with a subtitle file beside it.
    for film in films:
        if film["key"] == "LlaveOscura":
            film["links"] = ["media:clip06.mp4", "empty", "empty"]
    first = series[0]["seasons"][0]["chapters"]
    first[0]["link"] = "media:clip07.mp4"
    first[1]["link"] = "media:clip06.mp4"

    catalogue = {
        # The app ships this premiere's own details (title, synopsis, poster); the texts here match them.
        "premiere": {"title": "El último verano", "description": "Estreno de la semana: tres amigos, un pueblo que "
                                                               "desaparece bajo el embalse y un secreto de cuarenta años.",
                     "link": "media:clip02.mp4"},
        "films": films,
        "series": series,
    }
    with open(os.path.join(out, "sample-catalogue.json"), "w", encoding="utf-8") as f:
        json.dump(catalogue, f, ensure_ascii=False, indent=2)
    with open(os.path.join(out, "anime.json"), "w", encoding="utf-8") as f:
        json.dump({"anime": anime}, f, ensure_ascii=False, indent=2)
    fields = [str(len(anime))]
    for entry in anime:
        fields += [entry["key"], entry["name"]]
    with open(os.path.join(out, "anime.txt"), "w", encoding="utf-8") as f:
        f.write("|".join(fields))
    # The app's packaged lists, used until the first download: the first catalogue films after the web
    # films, and the first series.
    for file, entries in [("initialText.txt", films[len(WEB_FILMS):len(WEB_FILMS) + 24]), ("initialTextSerie.txt", series[:12])]:
        if assets is None:
            break
        os.makedirs(assets, exist_ok=True)
        with open(os.path.join(assets, file), "w", encoding="utf-8") as f:
            f.write("|".join([str(len(entries))] + [v for e in entries for v in (e["key"], e["name"])]) + "|")
    posters = ["30"]
    for season in range(1, 31):
        posters += [f"Temporada{season}", f"Temporada {season}"]
    with open(os.path.join(out, "season-posters.txt"), "w", encoding="utf-8") as f:
        f.write("|".join(posters))


if __name__ == "__main__":
    main()
