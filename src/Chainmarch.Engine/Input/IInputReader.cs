namespace Chainmarch.Engine.Input;

/// <summary>
/// A component that turns the frame's input into requests before any Update runs, so what it reads reaches every
/// Update of the same frame whatever order the components were made in.
/// </summary>
public interface IInputReader
{
    void ReadInput();
}
