Console.WriteLine("Gourmelle");
