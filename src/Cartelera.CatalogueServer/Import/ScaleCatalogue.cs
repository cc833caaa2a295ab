/*
 * Writes one JSON object, with a premiere, a films array and a series array, straight through a
 * Utf8JsonWriter into memory. Build runs the loops and hands one Random to the helpers for films,
 * genres, titles and sentences, which all draw from it in turn. The order of the draws is
 * therefore part of the output: a draw added, dropped or moved changes the random values after it,
 * in later titles too.
 */
using System.Globalization;
using System.Text.Json;

namespace Cartelera.CatalogueServer.Import;

/// <summary>
/// A catalogue file of the size real use brings (1,000 films with a few sagas, 300 series with seasons and
/// chapters), made from a seed so that every run gets the same bytes: for the store and load tests and the
/// server bench.
/// </summary>
public static class ScaleCatalogue
{
    /// <summary>
    /// Picked by index, so reordering, adding or removing a word changes the generated text for the
    /// same seed.
    /// </summary>
    private static readonly string[] Words =
    [
        "faro", "norte", "jardín", "roto", "verano", "último", "ciudad", "sombra", "río", "montaña", "noche", "camino",
        "secreto", "viento", "mar", "tierra", "fuego", "silencio", "puerta", "espejo", "reloj", "isla", "puente", "cielo",
    ];

    /// <summary>
    /// WriteGenres needs at least two entries here to find a second genre that differs from the
    /// first.
    /// </summary>
    private static readonly string[] Genres =
        ["Acción", "Aventura", "Animación", "Ciencia ficción", "Comedia", "Documental", "Drama", "Fantasía", "Romance", "Suspense", "Terror"];

    /// <summary>The file's bytes (UTF-8 JSON), with a premiere; <paramref name="sagas"/> of the listed titles are sagas of three films.</summary>
    public static byte[] Build(int films = 1000, int series = 300, int sagas = 20, int seed = 16)
    {
        var random = new Random(seed);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartObject("premiere");
            json.WriteString("title", "El último verano");
            json.WriteString("description", "Estreno de la semana.");
            json.WriteString("link", "media:clip02.mp4");
            json.WriteEndObject();

            json.WriteStartArray("films");
            for (var i = 0; i < films; i++)
            {
                var key = "Pelicula" + i.ToString("D4", CultureInfo.InvariantCulture);
                // With the defaults the step is 1000 / 20 = 50, so i = 7, 57, ... 957 become the
                // 20 sagas. Testing sagas first avoids a division by zero, and Math.Max keeps the
                // step at 1 or more when there are more sagas than films.
                if (sagas > 0 && i % Math.Max(1, films / sagas) == 7)
                {
                    json.WriteStartObject();
                    json.WriteString("key", "Saga" + key);
                    json.WriteString("name", "Saga " + Title(random, i));
                    json.WriteString("synopsis", Sentence(random));
                    json.WriteStartArray("saga");
                    for (var part = 1; part <= 3; part++)
                    {
                        // The parts share the saga's number but draw their own words. For i = 7
                        // the saga's key is "SagaPelicula0007" and its films are
                        // "Pelicula0007Parte1" to "Pelicula0007Parte3", so no key repeats.
                        WriteFilm(json, random, key + "Parte" + part.ToString(CultureInfo.InvariantCulture), Title(random, i) + " " + part.ToString(CultureInfo.InvariantCulture));
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                    continue;
                }

                WriteFilm(json, random, key, Title(random, i));
            }

            json.WriteEndArray();

            json.WriteStartArray("series");
            for (var i = 0; i < series; i++)
            {
                json.WriteStartObject();
                json.WriteString("key", "Serie" + i.ToString("D4", CultureInfo.InvariantCulture));
                json.WriteString("name", Title(random, i));
                json.WriteString("synopsis", Sentence(random));
                // Chosen by position and not by a draw: series 0, 3, 6 and so on. The flag is
                // written only when true, and it decides below whether each chapter gets a second
                // link, which costs one more draw.
                var castellano = i % 3 == 0;
                if (castellano)
                {
                    json.WriteBoolean("castellano", true);
                }

                WriteGenres(json, random);
                json.WriteStartArray("seasons");
                // Next excludes its upper bound, so this gives 1 to 3 seasons, and the count below
                // 6 to 12 chapters in each.
                var seasons = 1 + random.Next(3);
                for (var s = 0; s < seasons; s++)
                {
                    json.WriteStartObject();
                    json.WriteStartArray("chapters");
                    var chapters = 6 + random.Next(7);
                    for (var c = 0; c < chapters; c++)
                    {
                        json.WriteStartObject();
                        json.WriteString("synopsis", (c + 1).ToString(CultureInfo.InvariantCulture) + ". " + Sentence(random));
                        json.WriteString("link", "media:clip0" + (1 + random.Next(5)).ToString(CultureInfo.InvariantCulture) + ".mp4");
                        if (castellano)
                        {
                            json.WriteString("castellanoLink", "media:clip0" + (1 + random.Next(5)).ToString(CultureInfo.InvariantCulture) + ".mp4");
                        }

                        json.WriteEndObject();
                    }

                    json.WriteEndArray();
                    json.WriteEndObject();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteFilm(Utf8JsonWriter json, Random random, string key, string name)
    {
        json.WriteStartObject();
        WriteFilmFields(json, random, key, name);
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the fields without the braces, which WriteFilm puts around them.
    /// </summary>
    private static void WriteFilmFields(Utf8JsonWriter json, Random random, string key, string name)
    {
        json.WriteString("key", key);
        json.WriteString("name", name);
        json.WriteString("synopsis", Sentence(random));
        var mode = random.Next(2);
        json.WriteNumber("mode", mode);
        json.WriteStartArray("links");
        json.WriteStringValue("media:clip0" + (1 + random.Next(5)).ToString(CultureInfo.InvariantCulture) + ".mp4");
        // Of the three link slots the first is a clip from 1 to 5, the second is "empty" about one
        // time in three, and the third is "empty" for every film. A second draw happens here only
        // when the slot gets a clip.
        json.WriteStringValue(random.Next(3) == 0 ? "empty" : "media:clip0" + (1 + random.Next(5)).ToString(CultureInfo.InvariantCulture) + ".mp4");
        json.WriteStringValue("empty");
        json.WriteEndArray();
        WriteGenres(json, random);
    }

    private static void WriteGenres(Utf8JsonWriter json, Random random)
    {
        json.WriteStartArray("genres");
        var first = random.Next(Genres.Length);
        json.WriteStringValue(Genres[first]);
        if (random.Next(2) == 0)
        {
            // The offset from the first genre runs from 1 to 10 for 11 genres, so the modulo can
            // wrap round but not land on the first again: first = 10 with a draw of 0 gives 11 %
            // 11 = 0.
            json.WriteStringValue(Genres[(first + 1 + random.Next(Genres.Length - 1)) % Genres.Length]);
        }

        json.WriteEndArray();
    }

    /// <summary>
    /// The three words may repeat within a title or between titles; the number at the end is what
    /// keeps the names of different entries apart.
    /// </summary>
    private static string Title(Random random, int i)
    {
        var a = Words[random.Next(Words.Length)];
        var b = Words[random.Next(Words.Length)];
        var c = Words[random.Next(Words.Length)];
        return $"El {a} del {b} {c} {i.ToString(CultureInfo.InvariantCulture)}";
    }

    private static string Sentence(Random random) =>
        $"Cuando una {Words[random.Next(Words.Length)]} encuentra un {Words[random.Next(Words.Length)]} en el {Words[random.Next(Words.Length)]}, nada vuelve a ser igual.";
}
