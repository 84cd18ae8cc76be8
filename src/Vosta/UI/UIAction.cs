namespace Vosta.UI;

/// <summary>A parameterless UI callback (button clicks).</summary>
public delegate void UIAction();

/// <summary>A UI callback with one argument (slider values, toggles, texts, event data).</summary>
public delegate void UIAction<T0>(T0 arg0);
