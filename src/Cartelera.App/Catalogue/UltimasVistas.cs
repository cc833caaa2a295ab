using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>
/// Records the current film at the front of the five recently watched films ("peliUno" to "peliCinco",
/// most recent first) when its screen starts, if films opened now are to be recorded. A film already
/// listed leaves the list as it is.
/// </summary>
public sealed class UltimasVistas : Component
{
    public string peliUno = string.Empty;
    public string peliDos = string.Empty;
    public string peliTres = string.Empty;
    public string peliCuatro = string.Empty;
    public string peliCinco = string.Empty;
    public string testPeli = string.Empty;
    public bool valorAddRecentMovie;

    public void ObtenerPelisGuardadas()
    {
        testPeli = Stored("peliCinco", testPeli);
        peliCinco = Stored("peliCuatro", peliCinco);
        peliCuatro = Stored("peliTres", peliCuatro);
        peliTres = Stored("peliDos", peliTres);
        peliDos = Stored("peliUno", peliDos);

        if (peliUno == peliDos || peliUno == peliTres || peliUno == peliCuatro || peliUno == peliCinco || peliUno == testPeli)
        {
            valorAddRecentMovie = false;
        }

        GuardarOrden();
    }

    public void GuardarOrden()
    {
        if (!valorAddRecentMovie)
        {
            return;
        }

        Runtime.Prefs.SetString("peliUno", peliUno);
        foreach (var (key, value) in new[] { ("peliDos", peliDos), ("peliTres", peliTres), ("peliCuatro", peliCuatro), ("peliCinco", peliCinco) })
        {
            if (value.Length > 0)
            {
                Runtime.Prefs.SetString(key, value);
            }
        }
    }

    protected override void OnStart()
    {
        var films = new MoviesList(Runtime);
        valorAddRecentMovie = films.GetAddRecentMovie();
        if (!valorAddRecentMovie)
        {
            return;
        }

        peliUno = films.GetCurrentMovie();
        ObtenerPelisGuardadas();
    }

    private string Stored(string key, string current) => Runtime.Prefs.HasKey(key) ? Runtime.Prefs.GetString(key, string.Empty) : current;
}
