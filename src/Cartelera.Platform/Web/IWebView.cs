namespace Cartelera.Platform.Web;

/// <summary>An embedded web page drawn inside the window minus its margins.</summary>
public interface IWebView : IDisposable
{
    void SetMargins(int left, int top, int right, int bottom);

    bool Visible { get; set; }

    void Load(string link);

    void EvaluateScript(string script);

    void Reload();
}
