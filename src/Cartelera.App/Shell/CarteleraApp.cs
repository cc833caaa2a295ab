using Cartelera.App.Common;
using Cartelera.Platform;

namespace Cartelera.App.Shell;

/// <summary>Binds the app to a runtime: its settings, screen layouts and templates.</summary>
public static class CarteleraApp
{
    public static void Register(Runtime runtime, AppSettings settings)
    {
        runtime.Shared<Common.AppContext>().Settings = settings;
        ScreenLayoutsTable.RegisterAll(runtime);
    }
}
