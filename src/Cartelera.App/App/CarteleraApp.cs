using Cartelera.Platform;

namespace Cartelera.App.App;

/// <summary>Binds the app to a runtime: its settings, screen layouts and templates.</summary>
public static class CarteleraApp
{
    public static void Register(Runtime runtime, AppSettings settings)
    {
        runtime.Shared<AppContext>().Settings = settings;
        ScreenLayoutsTable.RegisterAll(runtime);
    }

    public static AppSettings Settings(Runtime runtime) => runtime.Shared<AppContext>().Settings;
}
