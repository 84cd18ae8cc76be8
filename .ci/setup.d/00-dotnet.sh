# Restore and build once up front so test projects do not race each other on the first build.
dotnet build Kelmar.slnx -c Debug -v quiet -nologo
