namespace Vantle;

/// <summary>The sample console: ten rows of a normal, a warning, an error and a text-field button.</summary>
public class EasterEggDemo : EasterEgg
{
    protected override void SetEasterEggButtons()
    {
        for (int i = 1; i <= 10; i++)
        {
            int n = i;
            AddButton("ButtonTest Normal " + n, () => AddMessage("Click ButtonTest Normal " + n + ".", MsgType.Normal));
            AddButton("ButtonTest Warning " + n, () => AddMessage("Click ButtonTest Warning " + n + ".", MsgType.Warning));
            AddButton("ButtonTest Error " + n, () => AddMessage("Click ButtonTest Error " + n + ".", MsgType.Error));
            AddTextFieldButton("TextFieldButton Test " + n, text => AddMessage("Click TextFieldButton Test " + n + " = " + text, MsgType.Normal));
        }
    }
}
