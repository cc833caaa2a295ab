namespace Cartelera.App.Catalogue;

/// <summary>
/// An entry's poster loader as the stores and entries reach it: the link it loads and whether it may start.
/// Declared here so the catalogue reads the selected control's loader without depending on browsing.
/// </summary>
public interface IPosterLoader
{
    string GetImageUrl();

    void SetImageUrl(string url);

    void SetActive(bool value);
}
