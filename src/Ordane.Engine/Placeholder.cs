namespace Ordane.Engine; internal sealed class Placeholder { }
