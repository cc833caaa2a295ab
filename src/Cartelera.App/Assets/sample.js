// Local player page: plays the link given after "?peli=" with its own controls.
// The link is used only as the video's source: never written into the page as markup or script.
(function () {
  'use strict';

  var MARCA = '?peli=';
  var video = document.getElementById('video');
  var escena = document.getElementById('escena');
  var aviso = document.getElementById('aviso');
  var reproducir = document.getElementById('reproducir');
  var barra = document.getElementById('barra');
  var tiempo = document.getElementById('tiempo');
  var silencio = document.getElementById('silencio');
  var volumen = document.getElementById('volumen');
  var arrastrando = false;
  var temporizador = 0;

  function avisar(texto) { aviso.textContent = texto; }

  function contarApp(texto) {
    if (window.appBridge && typeof window.appBridge.postMessage === 'function') {
      window.appBridge.postMessage(texto);
    }
  }

  // Everything after the first "?peli=", fragment included, as it stands; only http and https play.
  function enlace() {
    var href = location.href;
    var i = href.indexOf(MARCA);
    if (i < 0) return null;
    var texto = href.slice(i + MARCA.length);
    try {
      var url = new URL(texto);
      if (url.protocol !== 'http:' && url.protocol !== 'https:') return null;
    } catch (e) {
      return null;
    }
    return texto;
  }

  function reloj(s) {
    if (!isFinite(s) || s < 0) s = 0;
    s = Math.floor(s);
    var h = Math.floor(s / 3600), m = Math.floor((s % 3600) / 60), seg = s % 60;
    var mm = h > 0 && m < 10 ? '0' + m : String(m);
    return (h > 0 ? h + ':' : '') + mm + ':' + (seg < 10 ? '0' : '') + seg;
  }

  function pintar() {
    tiempo.textContent = reloj(video.currentTime) + ' / ' + reloj(video.duration);
    if (!arrastrando && isFinite(video.duration) && video.duration > 0) {
      barra.value = String(Math.round(1000 * video.currentTime / video.duration));
    }
    reproducir.textContent = video.paused ? 'Reproducir' : 'Pausa';
    reproducir.setAttribute('aria-label', reproducir.textContent);
    silencio.textContent = video.muted ? 'Activar sonido' : 'Silenciar';
  }

  function alternar() {
    if (video.paused || video.ended) {
      var p = video.play();
      if (p && p.catch) p.catch(function () { avisar('Pulsa «Reproducir» para empezar.'); });
    } else {
      video.pause();
    }
  }

  function saltar(segundos) {
    if (isFinite(video.duration)) {
      video.currentTime = Math.min(Math.max(0, video.currentTime + segundos), video.duration);
    }
  }

  // The controls fade after three quiet seconds while the video plays.
  function despertar() {
    escena.classList.remove('oculto');
    clearTimeout(temporizador);
    temporizador = setTimeout(function () {
      if (!video.paused) escena.classList.add('oculto');
    }, 3000);
  }

  reproducir.addEventListener('click', alternar);
  video.addEventListener('click', alternar);
  document.getElementById('atras').addEventListener('click', function () { saltar(-10); });
  document.getElementById('adelante').addEventListener('click', function () { saltar(10); });
  silencio.addEventListener('click', function () { video.muted = !video.muted; pintar(); });
  volumen.addEventListener('input', function () { video.volume = Number(volumen.value) / 100; video.muted = video.volume === 0; pintar(); });
  document.getElementById('pantalla').addEventListener('click', function () {
    if (document.fullscreenElement) document.exitFullscreen();
    else if (escena.requestFullscreen) escena.requestFullscreen();
  });
  barra.addEventListener('input', function () { arrastrando = true; });
  barra.addEventListener('change', function () {
    arrastrando = false;
    if (isFinite(video.duration)) video.currentTime = video.duration * Number(barra.value) / 1000;
  });
  document.addEventListener('mousemove', despertar);
  document.addEventListener('keydown', function (e) {
    despertar();
    if (e.target instanceof HTMLInputElement) return;
    if (e.key === ' ' || e.key === 'k') { alternar(); e.preventDefault(); }
    else if (e.key === 'ArrowLeft') saltar(-10);
    else if (e.key === 'ArrowRight') saltar(10);
    else if (e.key === 'm') { video.muted = !video.muted; pintar(); }
  });

  // The picture fits the view. The app's size control only makes the view taller or shorter, which a fitted
  // picture would not show, so a change of the view's shape against the first one scales the picture with it;
  // a window resized as a whole keeps its shape and the plain fit.
  var forma = 0;
  function ajustar() {
    var r = innerHeight / Math.max(1, innerWidth);
    if (!forma) forma = r;
    video.style.transform = 'scale(' + (r / forma).toFixed(4) + ')';
  }
  addEventListener('resize', ajustar);
  ajustar();

  ['timeupdate', 'durationchange', 'play', 'pause', 'volumechange'].forEach(function (n) { video.addEventListener(n, pintar); });
  video.addEventListener('waiting', function () { avisar('Cargando…'); });
  video.addEventListener('playing', function () { avisar(''); despertar(); contarApp('video:playing'); });
  video.addEventListener('ended', function () { escena.classList.remove('oculto'); contarApp('video:ended'); });
  video.addEventListener('error', function () { avisar('No se pudo reproducir el vídeo.'); contarApp('video:error'); });

  var fuente = enlace();
  if (fuente === null) {
    avisar('No hay ningún vídeo que reproducir.');
    contarApp('video:none');
  } else {
    video.src = fuente;
    alternar();
  }
  pintar();
})();
