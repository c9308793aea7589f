# The dedicated match server as a container image.
#   docker build -t orbisdale-server .
#   docker run -d -p 7777:7777 -v "$PWD/certs:/certs:ro" orbisdale-server
# The server binds 0.0.0.0, which it only does over TLS: mount a folder with cert.pem and key.pem at /certs
# (or point ORBISDALE_TLS_CERT and ORBISDALE_TLS_KEY elsewhere). Without them it exits with code 2 and says why.

FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /build
# The project files alone first, so the restore stays cached while only sources change.
COPY Directory.Build.props ./
COPY src/Directory.Build.props src/
COPY src/Orbisdale/Orbisdale.csproj src/Orbisdale/
COPY src/Orbisdale.Core/Orbisdale.Core.csproj src/Orbisdale.Core/
COPY src/Orbisdale.Cluster/Orbisdale.Cluster.csproj src/Orbisdale.Cluster/
COPY src/Orbisdale.Engine/Orbisdale.Engine.csproj src/Orbisdale.Engine/
COPY src/Orbisdale.Engine.Raylib/Orbisdale.Engine.Raylib.csproj src/Orbisdale.Engine.Raylib/
RUN dotnet restore src/Orbisdale/Orbisdale.csproj
COPY . .
RUN dotnet publish src/Orbisdale/Orbisdale.csproj -c Release --no-restore -o /app

# The ASP.NET Core runtime: the server's connections run on Kestrel.
FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /app ./
# The log (orbisdale.log) goes to the data folder, and to standard error.
RUN mkdir -p /data && chown "$APP_UID" /data
ENV ORBISDALE_BIND=0.0.0.0 \
    ORBISDALE_PORT=7777 \
    ORBISDALE_TLS_CERT=/certs/cert.pem \
    ORBISDALE_TLS_KEY=/certs/key.pem \
    ORBISDALE_MAX_PER_ADDRESS=8 \
    ORBISDALE_MAX_MATCHES=64 \
    ORBISDALE_MAX_CONNECTIONS=128 \
    XDG_DATA_HOME=/data \
    DOTNET_NOLOGO=1 \
    DOTNET_CLI_TELEMETRY_OPTOUT=1
# Metrics are off; -e ORBISDALE_METRICS=0.0.0.0:9464 -p 9464:9464 turns them on.
# The runtime image's own unprivileged user.
USER $APP_UID
EXPOSE 7777
# One "poll" to itself on 127.0.0.1 at ORBISDALE_PORT, over TLS when the certificate variables are set.
HEALTHCHECK --interval=30s --timeout=10s --start-period=20s --retries=3 \
    CMD ["dotnet", "/app/Orbisdale.dll", "-orbisdale-probe"]
ENTRYPOINT ["dotnet", "/app/Orbisdale.dll", "-orbisdale-server"]
