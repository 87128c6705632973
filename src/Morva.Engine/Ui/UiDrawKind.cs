namespace Morva.Engine.Ui;

internal enum UiDrawKind : byte { Graphic, PushClip, PopClip, PushGroup, PopGroup, Mesh }
