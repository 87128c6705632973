namespace Morva.Engine.Ui;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType { Standard = 0, Password = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, EmailAddress = 5, Name = 6 }
