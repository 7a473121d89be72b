namespace Quillmarsh.Engine.Input;

/// <summary>Keyboard keys; letters and digits carry their ASCII codes.</summary>
public enum KeyCode
{
    /// <summary>Stands for the none key.</summary>
    None = 0,
    /// <summary>Stands for the space key.</summary>
    Space = 32,
    /// <summary>Stands for the apostrophe key.</summary>
    Apostrophe = 39,
    /// <summary>Stands for the comma key.</summary>
    Comma = 44,
    /// <summary>Stands for the minus key.</summary>
    Minus = 45,
    /// <summary>Stands for the period key.</summary>
    Period = 46,
    /// <summary>Stands for the slash key.</summary>
    Slash = 47,
    /// <summary>Stands for the alpha0 key.</summary>
    Alpha0 = 48,
    /// <summary>Stands for the alpha1 key.</summary>
    Alpha1 = 49,
    /// <summary>Stands for the alpha2 key.</summary>
    Alpha2 = 50,
    /// <summary>Stands for the alpha3 key.</summary>
    Alpha3 = 51,
    /// <summary>Stands for the alpha4 key.</summary>
    Alpha4 = 52,
    /// <summary>Stands for the alpha5 key.</summary>
    Alpha5 = 53,
    /// <summary>Stands for the alpha6 key.</summary>
    Alpha6 = 54,
    /// <summary>Stands for the alpha7 key.</summary>
    Alpha7 = 55,
    /// <summary>Stands for the alpha8 key.</summary>
    Alpha8 = 56,
    /// <summary>Stands for the alpha9 key.</summary>
    Alpha9 = 57,
    /// <summary>Stands for the semicolon key.</summary>
    Semicolon = 59,
    /// <summary>Stands for the equal key.</summary>
    Equal = 61,
    /// <summary>Stands for the a key.</summary>
    A = 65,
    /// <summary>Stands for the b key.</summary>
    B = 66,
    /// <summary>Stands for the c key.</summary>
    C = 67,
    /// <summary>Stands for the d key.</summary>
    D = 68,
    /// <summary>Stands for the e key.</summary>
    E = 69,
    /// <summary>Stands for the f key.</summary>
    F = 70,
    /// <summary>Stands for the g key.</summary>
    G = 71,
    /// <summary>Stands for the h key.</summary>
    H = 72,
    /// <summary>Stands for the i key.</summary>
    I = 73,
    /// <summary>Stands for the j key.</summary>
    J = 74,
    /// <summary>Stands for the k key.</summary>
    K = 75,
    /// <summary>Stands for the l key.</summary>
    L = 76,
    /// <summary>Stands for the m key.</summary>
    M = 77,
    /// <summary>Stands for the n key.</summary>
    N = 78,
    /// <summary>Stands for the o key.</summary>
    O = 79,
    /// <summary>Stands for the p key.</summary>
    P = 80,
    /// <summary>Stands for the q key.</summary>
    Q = 81,
    /// <summary>Stands for the r key.</summary>
    R = 82,
    /// <summary>Stands for the s key.</summary>
    S = 83,
    /// <summary>Stands for the t key.</summary>
    T = 84,
    /// <summary>Stands for the u key.</summary>
    U = 85,
    /// <summary>Stands for the v key.</summary>
    V = 86,
    /// <summary>Stands for the w key.</summary>
    W = 87,
    /// <summary>Stands for the x key.</summary>
    X = 88,
    /// <summary>Stands for the y key.</summary>
    Y = 89,
    /// <summary>Stands for the z key.</summary>
    Z = 90,
    /// <summary>Stands for the left bracket key.</summary>
    LeftBracket = 91,
    /// <summary>Stands for the backslash key.</summary>
    Backslash = 92,
    /// <summary>Stands for the right bracket key.</summary>
    RightBracket = 93,
    /// <summary>Stands for the grave key.</summary>
    Grave = 96,
    /// <summary>Stands for the escape key.</summary>
    Escape = 256,
    /// <summary>Stands for the enter key.</summary>
    Enter = 257,
    /// <summary>Stands for the tab key.</summary>
    Tab = 258,
    /// <summary>Stands for the backspace key.</summary>
    Backspace = 259,
    /// <summary>Stands for the insert key.</summary>
    Insert = 260,
    /// <summary>Stands for the delete key.</summary>
    Delete = 261,
    /// <summary>Stands for the right arrow key.</summary>
    RightArrow = 262,
    /// <summary>Stands for the left arrow key.</summary>
    LeftArrow = 263,
    /// <summary>Stands for the down arrow key.</summary>
    DownArrow = 264,
    /// <summary>Stands for the up arrow key.</summary>
    UpArrow = 265,
    /// <summary>Stands for the page up key.</summary>
    PageUp = 266,
    /// <summary>Stands for the page down key.</summary>
    PageDown = 267,
    /// <summary>Stands for the home key.</summary>
    Home = 268,
    /// <summary>Stands for the end key.</summary>
    End = 269,
    /// <summary>Stands for the f1 key.</summary>
    F1 = 290,
    /// <summary>Stands for the f2 key.</summary>
    F2 = 291,
    /// <summary>Stands for the f3 key.</summary>
    F3 = 292,
    /// <summary>Stands for the f4 key.</summary>
    F4 = 293,
    /// <summary>Stands for the f5 key.</summary>
    F5 = 294,
    /// <summary>Stands for the f6 key.</summary>
    F6 = 295,
    /// <summary>Stands for the f7 key.</summary>
    F7 = 296,
    /// <summary>Stands for the f8 key.</summary>
    F8 = 297,
    /// <summary>Stands for the f9 key.</summary>
    F9 = 298,
    /// <summary>Stands for the f10 key.</summary>
    F10 = 299,
    /// <summary>Stands for the f11 key.</summary>
    F11 = 300,
    /// <summary>Stands for the f12 key.</summary>
    F12 = 301,
    /// <summary>Stands for the left shift key.</summary>
    LeftShift = 340,
    /// <summary>Stands for the left control key.</summary>
    LeftControl = 341,
    /// <summary>Stands for the left alt key.</summary>
    LeftAlt = 342,
    /// <summary>Stands for the right shift key.</summary>
    RightShift = 344,
    /// <summary>Stands for the right control key.</summary>
    RightControl = 345,
    /// <summary>Stands for the right alt key.</summary>
    RightAlt = 346,
}
