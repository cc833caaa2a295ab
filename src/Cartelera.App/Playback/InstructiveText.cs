/*
 * Writes one hint into a label during the creation step and does nothing after that, so the text
 * stays until other code changes or hides the label.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>Shows one of five hints, drawn at random when the screen is created, while the video loads.</summary>
public sealed class InstructiveText : Component
{
    public TextLabel? textField1;
    public string texto1 = "*EL TIEMPO DE CARGA DE LA PELICULA DEPENDE DE LA VELOCIDAD DE TU CONEXIÓN";
    public string texto2 = "*TOCA LA PANTALLA PARA MOSTRAR U OCULTAR LOS CONTROLES";
    public string texto3 = "*SI EL VIDEO SE CONGELA MUCHAS VECES DEJELO EN PAUSA UNOS SEGUNDOS MIENTRAS CARGA";
    public string texto4 = "*ACTUALIZA LA APP PARA DISFRUTAR DEL CONTENIDO MAS RECIENTE";
    public string texto5 = "*SIGUENOS EN INSTAGRAM @bris_valen PARA PETICIONES Y ACTUALIZACIONES";
    public int randomNumber;

    protected override void OnCreate()
    {
        // The drawn number is kept in the field even when there is no label to fill.
        randomNumber = Runtime.Random.Range(1, 6);
        if (textField1 is not null)
        {
            // Numbers 1 to 4 have arms of their own and the last arm takes 5 along with anything
            // else, so the label gets a text whatever is drawn. A sixth hint needs both a new arm
            // and a wider range above.
            textField1.Text = randomNumber switch
            {
                1 => texto1,
                2 => texto2,
                3 => texto3,
                4 => texto4,
                _ => texto5,
            };
        }
    }

    protected override void OnFrame()
    {
    }
}
